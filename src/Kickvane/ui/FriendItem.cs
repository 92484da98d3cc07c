using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// One player in a list: his picture and name, a play button and a remove button. Writing <see cref="user"/>
/// fills the row; the owner wires the buttons.
/// </summary>
public sealed class FriendItem : Component
{
    public const float Height = 112;

    /// <summary>A shown name has at most this many characters; a longer one is cut and ends in "...".</summary>
    public const int MaxNameLength = 20;

    public Text nameText = null!;
    public Picture profileImage = null!;
    public Image profileDisc = null!;
    public Text profileInitials = null!;
    public Button PlayButton = null!;
    public Button RemoveButton = null!;

    /// <summary>Where the list keeps its rows' pictures; none asks for the picture for this row alone.</summary>
    public PictureShelf? pictures;

    private User? _user;

    /// <summary>The player shown; writing it fills the row and asks for his picture.</summary>
    public User? user
    {
        get => _user;
        set
        {
            _user = value;
            if (value is null)
            {
                return;
            }
            nameText.Value = ShownName(value);
            ProfilePicture.Fill(value, profileDisc, profileInitials);
            ProfilePicture.Load(value, profileImage, this, pictures);
        }
    }

    /// <summary>First and last name; from 20 characters on, the first 17 and "...".</summary>
    public static string ShownName(User p)
    {
        var name = p.first_name + " " + p.last_name;
        return name.Length >= MaxNameLength ? name[..17] + "..." : name;
    }

    /// <summary>The row: picture and name on the left, remove and play on the right.</summary>
    public static UiElement Create()
    {
        var avatar = ProfilePicture.Avatar("ProfileImage", Anchor.Centre(80, 80, 56, 0, 0, 0.5f), out var picture, out var disc, out var initials);
        var item = new FriendItem
        {
            profileImage = picture,
            profileDisc = disc,
            profileInitials = initials,
            nameText = new Text { Name = "NameText", Anchor = Anchor.Inset(112, 0, 300, 0), FontSize = 30, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start, Wrap = false, Ellipsis = true },
            RemoveButton = new Button
            {
                Name = "RemoveButton",
                Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-288, -30), new(-152, 30)),
                Colour = Theme.Panel,
                CornerRadius = 16,
                Children = { new Text { Name = "Label", Value = "Remove", FontSize = 24, Bold = true, Colour = Theme.Danger, Wrap = false } },
            },
            PlayButton = new Button
            {
                Name = "PlayButton",
                Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-140, -30), new(-20, 30)),
                Colour = Theme.Accent,
                CornerRadius = 16,
                Children = { new Text { Name = "Label", Value = "Play", FontSize = 26, Bold = true, Colour = Colour.White, Wrap = false } },
            },
        };
        return new UiElement
        {
            Name = "FriendItem",
            LayoutHeight = Height,
            Children = { avatar, item.nameText, item.RemoveButton, item.PlayButton },
            Components = { item },
        };
    }
}
