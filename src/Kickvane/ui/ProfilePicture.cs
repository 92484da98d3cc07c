using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// A player's picture over a disc with his initials. The picture is out of sight until a real one has
/// arrived; a player with none, or a download that fails, leaves whatever was shown before.
/// </summary>
public static class ProfilePicture
{
    private static readonly Colour[] Discs =
    [
        Colour.FromHex("#2E7DFF"), Colour.FromHex("#E5484D"), Colour.FromHex("#F59E0B"),
        Colour.FromHex("#10B981"), Colour.FromHex("#8B5CF6"), Colour.FromHex("#0EA5E9"),
    ];

    /// <summary>The default picture: a coloured disc with the initials, and the picture control above it, hidden.</summary>
    public static UiElement Avatar(string name, Anchor anchor, out Picture picture, out Image disc, out Text initials)
    {
        picture = new Picture { Name = name, Shape = ImageShape.Circle, PreserveAspect = false, Active = false };
        disc = new Image { Name = name + "Disc", Shape = ImageShape.Circle, Colour = Theme.Muted, RaycastTarget = false };
        initials = new Text { Name = name + "Initials", FontSize = 30, Bold = true, Colour = Colour.White, Wrap = false };
        return new UiElement { Name = name + "Frame", Anchor = anchor, Children = { disc, initials, picture } };
    }

    /// <summary>Fills the default picture for <paramref name="user"/>: his initials on a colour of his own.</summary>
    public static void Fill(User user, Image? disc, Text? initials)
    {
        if (disc is not null)
        {
            disc.Colour = Discs[(int)((uint)user.id % Discs.Length)];
        }
        if (initials is not null)
        {
            initials.Value = Initials(user);
        }
    }

    public static string Initials(User user)
    {
        var first = string.IsNullOrEmpty(user.first_name) ? "" : user.first_name[..1];
        var last = string.IsNullOrEmpty(user.last_name) ? "" : user.last_name[..1];
        return (first + last).ToUpperInvariant();
    }

    /// <summary>
    /// Asks for <paramref name="user"/>'s picture and shows it in <paramref name="picture"/> when it arrives, unless
    /// <paramref name="owner"/> or the picture has gone by then. No picture and failed downloads change nothing.
    /// A row of a long list passes its list's <paramref name="shelf"/>, as the row may be showing someone else by then.
    /// </summary>
    public static void Load(User user, Picture? picture, Component owner, PictureShelf? shelf = null)
    {
        if (picture is null)
        {
            return;
        }
        if (shelf is not null)
        {
            shelf.Show(user, picture);
            return;
        }
        user.LoadProfileImage().Done(
            texture =>
            {
                if (texture is not null && !picture.IsDestroyed && !owner.IsDestroyed)
                {
                    picture.Texture = texture;
                    picture.Active = true;
                }
            },
            _ => { });
    }
}
