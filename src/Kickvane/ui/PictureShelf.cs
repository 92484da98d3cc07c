using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Textures;

/// <summary>
/// The players' pictures a long list has been sent, by address. Its rows are made as they scroll into view and
/// filled again for other players as others scroll out, so a picture that arrives is kept here and shown on
/// whichever row shows its player then, at once or when he next comes into view. Each picture is asked for
/// once; one that failed is asked for again only after <see cref="RetryFailed"/>, when the list is filled anew.
/// </summary>
public sealed class PictureShelf
{
    private readonly Dictionary<string, Texture> arrived = [];
    private readonly HashSet<string> pending = [];
    private readonly HashSet<string> failed = [];
    private readonly Dictionary<Picture, string> showing = [];

    /// <summary>
    /// Shows <paramref name="user"/>'s picture in <paramref name="picture"/> as soon as there is one. A picture that
    /// showed another player before is cleared first; one that shows this player already is left as it is until a
    /// new one arrives, and a player without a picture, or a failed download, leaves it so.
    /// </summary>
    public void Show(User user, Picture picture)
    {
        var address = user.HasProfileImage() ? user.profile_image : "";
        if (showing.TryGetValue(picture, out var before) && before != address)
        {
            picture.Texture = null;
            picture.Active = false;
        }
        showing[picture] = address;
        if (address.Length == 0)
        {
            return;
        }
        if (arrived.TryGetValue(address, out var texture))
        {
            Put(picture, texture);
            return;
        }
        if (pending.Contains(address) || failed.Contains(address))
        {
            return;
        }
        pending.Add(address);
        user.LoadProfileImage().Done(
            t =>
            {
                pending.Remove(address);
                if (t is null)
                {
                    failed.Add(address);
                    return;
                }
                arrived[address] = t;
                Landed(address, t);
            },
            _ =>
            {
                pending.Remove(address);
                failed.Add(address);
            });
    }

    /// <summary>Lets pictures that failed be asked for again, and forgets rows that have gone.</summary>
    public void RetryFailed()
    {
        failed.Clear();
        ForgetGone();
    }

    private void Landed(string address, Texture texture)
    {
        ForgetGone();
        foreach (var (picture, wanted) in showing)
        {
            if (wanted == address)
            {
                Put(picture, texture);
            }
        }
    }

    private void ForgetGone()
    {
        List<Picture>? drop = null;
        foreach (var picture in showing.Keys)
        {
            if (picture.IsDestroyed)
            {
                (drop ??= []).Add(picture);
            }
        }
        foreach (var picture in drop ?? [])
        {
            showing.Remove(picture);
        }
    }

    private static void Put(Picture picture, Texture texture)
    {
        picture.Texture = texture;
        picture.Active = true;
    }
}
