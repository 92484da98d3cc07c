using Kickvane.Engine;
using Kickvane.Engine.Textures;

namespace com.vastmere.kickvane.models;

// The account, profile and friends calls. Calls that change the stored record do so only on a 200 reply,
// before their promise resolves.
public partial class User
{
    public static Promise<GenericResult> Login(string email, string password) =>
        ServerCall.Post("LoginRequest", URLBuilder.Login(),
            new LoginDetails { email = email, password = password }, SignInReply);

    /// <summary>Signs in as a guest: the server makes the account by itself from a bodiless GET.</summary>
    public static Promise<GenericResult> DummyAccount() =>
        ServerCall.Get("DummyAccountRequest", URLBuilder.NewAccount(), SignInReply);

    /// <param name="facebook_access_token">The Facebook session's token, with which the server checks the id.</param>
    public static Promise<GenericResult> RegisterFacebook(string first_name, string last_name, long facebook_id,
        string email, string facebook_access_token = "") =>
        ServerCall.Post("RegisterRequest", URLBuilder.RegisterFacebook(),
            FacebookPayload(first_name, last_name, facebook_id, email, facebook_access_token),
            SignInReply);

    /// <summary>Registers an account; nothing is stored, the player signs in with <see cref="Login"/> afterwards.</summary>
    public static Promise<GenericResult> Register(string email, string first_name, string last_name, string password,
        string confirm_password) =>
        ServerCall.Post("RegisterRequest", URLBuilder.Register(),
            new RegisterPayload
            {
                email = email,
                first_name = first_name,
                last_name = last_name,
                password = password,
                confirm_password = confirm_password,
            },
            ServerCall.Generic);

    public static Promise<GenericResult> ForgotPassword(string email) =>
        ServerCall.Post("ForgotPasswordRequest", URLBuilder.ForgotPassword(),
            new ForgotPasswordPayload { email = email }, ServerCall.Generic);

    /// <summary>Connects Facebook to this signed-in player: keeps his token and stores the server's updated record.</summary>
    public Promise<GenericResult> UpdateFromFacebook(string first_name, string last_name, long facebook_id, string email,
        string facebook_access_token = "") =>
        ServerCall.Post("UpdateRequest", URLBuilder.UpdateFromFacebook(),
            FacebookPayload(first_name, last_name, facebook_id, email, facebook_access_token),
            response =>
            {
                var reply = WireJson.Read<LoginResponse>(response.responseText);
                if (response.responseCode != RequestBuilder.RESPONSE_OK)
                {
                    return new GenericResult(response.responseCode, reply.errors);
                }
                if (reply.user is null)
                {
                    throw new UnexpectedResponseException(response.responseText);
                }
                reply.user.token = token;
                reply.user.Save();
                return new GenericResult(RequestBuilder.RESPONSE_OK, []);
            });

    private static RegisterFacebookPayload FacebookPayload(string first_name, string last_name, long facebook_id,
        string email, string facebook_access_token) => new()
        {
            email = email,
            first_name = first_name,
            last_name = last_name,
            facebook_id = facebook_id,
            facebook_access_token = facebook_access_token,
        };

    public Promise<GenericResult> addFacebookFriends(List<long> facebook_ids) =>
        ServerCall.Post("AddFacebookFriendsRequest", URLBuilder.AddFacebookFriends(),
            new FacebookFriendsPayload { facebook_ids = facebook_ids }, ServerCall.Generic);

    /// <summary>Registers the device's push token; storing it on the player is the caller's.</summary>
    public Promise<GenericResult> UpdatePushToken(string pushToken) =>
        ServerCall.Put("UpdatePushTokenRequest", URLBuilder.UpdatePushToken(),
            new UpdatePushToken { pushToken = pushToken }, ServerCall.Generic);

    public Promise<GenericResult> UpdateName(string first_name, string last_name, string email) =>
        ServerCall.Put("UpdateNameRequest", URLBuilder.UpdateName(),
            new UpdateNamePayload { first_name = first_name, last_name = last_name, email = email },
            response => StoreOnSuccess(response, () =>
            {
                this.first_name = first_name;
                this.last_name = last_name;
                this.email = email;
            }));

    public Promise<GenericResult> UpdatePassword(string old_password, string password, string confirm_password) =>
        ServerCall.Put("UpdatePasswordRequest", URLBuilder.UpdatePassword(),
            new UpdatePasswordPayload { old_password = old_password, password = password, confirm_password = confirm_password },
            ServerCall.Generic);

    /// <summary>Gives a password to an account that has none (a guest or Facebook account).</summary>
    public Promise<GenericResult> CreatePassword(string password, string confirm_password) =>
        ServerCall.Put("UpdatePasswordRequest", URLBuilder.CreatePassword(),
            new UpdatePasswordPayload { password = password, confirm_password = confirm_password },
            response => StoreOnSuccess(response, () => hasPassword = true));

    public Promise<GenericResult> AddFriend(string email) =>
        ServerCall.Post("AddFriend", URLBuilder.AddFriend(), new AddFriendPayload { email = email }, ServerCall.Generic);

    public Promise<GetFriendsResponse> GetFriends() =>
        ServerCall.Get("GetFriends", URLBuilder.GetFriends(), response =>
        {
            var reply = WireJson.Read<GetFriendsResponse>(response.responseText);
            reply.responseCode = response.responseCode;
            return reply;
        });

    /// <summary>Removes this player, a friend of the signed-in one, from his friends.</summary>
    public Promise<GenericResult> RemoveFriend() =>
        ServerCall.Post("RemoveFriend", URLBuilder.RemoveFriend(this), null, ServerCall.Generic);

    public Promise<GenericResult> UpdateKit(KitColour home, KitColour away) =>
        ServerCall.Put("UpdateKit", URLBuilder.UpdateKit(),
            new UpdateKitPayload { home_kit_id = (int)home, away_kit_id = (int)away },
            response => StoreOnSuccess(response, () =>
            {
                home_kit_id = home;
                away_kit_id = away;
            }));

    /// <summary>
    /// Uploads a JPEG as this player's picture: the server hands out a signed upload address and the picture's
    /// future address; the new address is stored before the upload starts, and the picture is then sent there
    /// without the access token. Resolves with the upload's status.
    /// </summary>
    public Promise<GenericResult> UpdateProfileImage(byte[] imageData)
    {
        var promise = new Promise<GenericResult>();
        var builder = RequestBuilder.OnNewCarrier("UpdateProfileImageRequest");
        builder.Get(URLBuilder.ImageUploadPath()).Done(
            response =>
            {
                string signedRequest;
                try
                {
                    var reply = WireJson.Read<ImageUploadResponse>(response.responseText);
                    if (response.responseCode != RequestBuilder.RESPONSE_OK)
                    {
                        promise.Resolve(new GenericResult(response.responseCode, []));
                        return;
                    }
                    if (string.IsNullOrEmpty(reply.signedRequest) || string.IsNullOrEmpty(reply.url))
                    {
                        throw new UnexpectedResponseException(response.responseText);
                    }
                    profile_image = reply.url;
                    Save();
                    signedRequest = reply.signedRequest;
                }
                catch (Exception e)
                {
                    promise.Reject(e);
                    return;
                }

                builder.Put(signedRequest, imageData, "image/jpeg", useToken: false).Done(
                    upload => promise.Resolve(new GenericResult(upload.responseCode, [])),
                    promise.Reject);
            },
            promise.Reject);
        return promise;
    }

    /// <summary>
    /// This player's picture as a texture; none, at once and without any exchange, when he has no picture, and
    /// none when the download fails, so whoever shows it keeps the picture he had.
    /// </summary>
    public Promise<Texture?> LoadProfileImage()
    {
        if (!HasProfileImage())
        {
            return Promise<Texture?>.Resolved(null);
        }
        var promise = new Promise<Texture?>();
        RequestBuilder.OnNewCarrier("LoadProfileImageRequest").DownloadTexture(profile_image)
            .Done(texture => promise.Resolve(texture.IsPlaceholder ? null : texture), promise.Reject);
        return promise;
    }

    /// <summary>Shared by sign-in, guest creation and Facebook registration: on 200, store the account with its token.</summary>
    private static GenericResult SignInReply(RequestResponse response)
    {
        var reply = WireJson.Read<LoginResponse>(response.responseText);
        if (response.responseCode != RequestBuilder.RESPONSE_OK)
        {
            return new GenericResult(response.responseCode, reply.errors);
        }
        if (string.IsNullOrEmpty(reply.token) || reply.user is null)
        {
            throw new UnexpectedResponseException(response.responseText);
        }
        reply.user.token = reply.token;
        reply.user.Save();
        return new GenericResult(RequestBuilder.RESPONSE_OK, []);
    }

    private GenericResult StoreOnSuccess(RequestResponse response, Action change)
    {
        var result = ServerCall.Generic(response);
        if (result.responseCode == RequestBuilder.RESPONSE_OK)
        {
            change();
            Save();
        }
        return result;
    }
}
