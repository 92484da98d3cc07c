using System.Text.Json.Serialization;

namespace Kickvane.Server.Wire;

/// <summary>
/// Serialisation code generated at build time for the wire records, so replies and request bodies are written and
/// read without reflection. Its options are the defaults that <see cref="WireJson.Options"/> keeps.
/// </summary>
[JsonSerializable(typeof(UserRecord))]
[JsonSerializable(typeof(MatchRecord))]
[JsonSerializable(typeof(MatchStateRecord))]
[JsonSerializable(typeof(MatchListRecord))]
[JsonSerializable(typeof(MatchCountsRecord))]
[JsonSerializable(typeof(HomeResponse))]
[JsonSerializable(typeof(MatchesResponse))]
[JsonSerializable(typeof(MatchResponse))]
[JsonSerializable(typeof(GenericResult))]
[JsonSerializable(typeof(GetFriendsResponse))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(ImageUploadResponse))]
[JsonSerializable(typeof(LoginDetails))]
[JsonSerializable(typeof(RegisterPayload))]
[JsonSerializable(typeof(RegisterFacebookPayload))]
[JsonSerializable(typeof(FacebookFriendsPayload))]
[JsonSerializable(typeof(ForgotPasswordPayload))]
[JsonSerializable(typeof(UpdatePushToken))]
[JsonSerializable(typeof(UpdateNamePayload))]
[JsonSerializable(typeof(UpdatePasswordPayload))]
[JsonSerializable(typeof(AddFriendPayload))]
[JsonSerializable(typeof(UpdateKitPayload))]
[JsonSerializable(typeof(AttackPayload))]
[JsonSerializable(typeof(DefendPayload))]
internal sealed partial class WireContext : JsonSerializerContext;
