using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// One row of a <see cref="MatchGroup"/>: the opponent's picture and name, who leads, the score, and up to two
/// buttons. The row itself is a button, which the group wires when its rows open a match.
/// </summary>
public sealed class MatchItemSlim : Component
{
    public const float Height = 120;

    /// <summary>How far above the row's middle the name sits while the leader's line shows under it.</summary>
    public const float NameRaise = 18;

    public const string NoOpponentYet = "Waiting for an opponent";

    public Text user_name = null!;
    public Text user_winning = null!;
    public Picture user_image = null!;
    public Image user_disc = null!;
    public Text user_initials = null!;
    public Text scoreboard = null!;
    public Button button1 = null!;
    public Button button2 = null!;

    /// <summary>Where the group keeps its rows' pictures; none asks for each picture for this row alone.</summary>
    public PictureShelf? pictures;

    private Match? _match;

    /// <summary>The row's match; setting it draws the row.</summary>
    public Match? match
    {
        get => _match;
        set
        {
            _match = value;
            if (value is not null)
            {
                Draw(value);
            }
        }
    }

    /// <summary>The row's root, tapped to open its match.</summary>
    public Button Row => (Button)GameObject;

    /// <summary>Adds a tap handler to the first button that calls <paramref name="value"/> with the row's match of the moment.</summary>
    public Action<Match> button1Callback
    {
        set => button1.OnClick.Add(() => Call(value));
    }

    public Action<Match> button2Callback
    {
        set => button2.OnClick.Add(() => Call(value));
    }

    /// <summary>The name's vertical place: its offset from the row's middle (0 is the middle).</summary>
    public float NameY
    {
        get => (user_name.Anchor.OffsetMin.Y + user_name.Anchor.OffsetMax.Y) / 2;
        set => user_name.Anchor = NameAnchor(value);
    }

    private void Call(Action<Match> callback)
    {
        if (_match is not null)
        {
            callback(_match);
        }
    }

    private void Draw(Match m)
    {
        var opponent = m.OppositionUser;
        // A quick match nobody has joined yet has no opponent to name.
        user_name.Value = opponent.id == 0 ? NoOpponentYet : opponent.first_name + " " + opponent.last_name;
        ProfilePicture.Fill(opponent, user_disc, user_initials);
        ProfilePicture.Load(opponent, user_image, this, pictures);
        scoreboard.Value = m.scoreText();
        user_winning.Value = m.WinningUser is { } leader ? "To " + leader.first_name : "";
        if (user_winning.Active)
        {
            // Over the leader's line while there is one; level scores (a draw, a challenge not yet played) have none.
            NameY = user_winning.Value.Length > 0 ? -NameRaise : 0;
        }
    }

    private static Anchor NameAnchor(float y) =>
        new(new(0, 0.5f), new(1, 0.5f), new(112, y - 20), new(-312, y + 20));

    /// <summary>The row as a group makes it: picture, name and leader on the left, score and buttons on the right.</summary>
    public static Button Create()
    {
        var avatar = ProfilePicture.Avatar("UserImage", Anchor.Centre(80, 80, 56, 0, 0, 0.5f), out var picture, out var disc, out var initials);
        var item = new MatchItemSlim
        {
            user_image = picture,
            user_disc = disc,
            user_initials = initials,
            user_name = new Text { Name = "UserName", Anchor = NameAnchor(-NameRaise), FontSize = 28, Bold = true, Colour = Theme.Ink, Align = TextAlign.Start, Wrap = false, Ellipsis = true },
            user_winning = new Text { Name = "UserWinning", Anchor = new Anchor(new(0, 0.5f), new(1, 0.5f), new(112, 8), new(-312, 40)), FontSize = 22, Colour = Theme.Muted, Align = TextAlign.Start, Wrap = false, Ellipsis = true },
            scoreboard = new Text { Name = "Scoreboard", FontSize = 28, Bold = true, Colour = Colour.White, Wrap = false },
            button1 = RowButton("Button1", 212),
            button2 = RowButton("Button2", 108),
        };
        return new Button
        {
            Name = "MatchItemSlim",
            LayoutHeight = Height,
            Colour = Colour.White,
            // Rounded like the list behind it, so the first and last rows keep the list's corners.
            Shape = ImageShape.Rounded,
            CornerRadius = 20,
            Children =
            {
                avatar,
                item.user_name,
                item.user_winning,
                new Image
                {
                    Name = "ScoreFrame",
                    Anchor = Anchor.Centre(84, 52, -264, 0, 1, 0.5f),
                    Colour = Theme.Ink,
                    Shape = ImageShape.Rounded,
                    CornerRadius = 14,
                    RaycastTarget = false,
                    Children = { item.scoreboard },
                },
                item.button1,
                item.button2,
            },
            Components = { item },
        };
    }

    /// <summary>A row button <paramref name="right"/> units from the row's right edge to its right side.</summary>
    private static Button RowButton(string name, float right) => new()
    {
        Name = name,
        Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-right, -30), new(-right + 94, 30)),
        CornerRadius = 16,
        Children = { new Text { Name = "Label", FontSize = 22, Bold = true, Wrap = false } },
    };

    /// <summary>The score's frame: shown and hidden with the score.</summary>
    public GameObject ScoreFrame => scoreboard.Parent!;
}
