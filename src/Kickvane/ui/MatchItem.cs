using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>One row of a <see cref="MatchPanel"/>: both players' scoreboard names and pictures and the score.</summary>
public sealed class MatchItem : Component
{
    public Text? user1_name;
    public Text? user2_name;
    public Picture? user1_image;
    public Picture? user2_image;
    public Text? scoreboard;

    private Match? _match;

    /// <summary>The row's match; setting it redraws the row.</summary>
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

    /// <summary>The row's root: taps on it are the row's taps.</summary>
    public Button? RowButton => GameObject as Button;

    private void Draw(Match m)
    {
        SetText(user1_name, m.user1.scoreboard_name);
        SetText(user2_name, m.user2.scoreboard_name);
        SetText(scoreboard, m.scoreText());
        ShowPictureOf(m.user1, user1_image);
        ShowPictureOf(m.user2, user2_image);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    // A picture that never comes, or comes after the row is gone, leaves things as they are.
    private void ShowPictureOf(User user, Picture? picture)
    {
        if (picture is null)
        {
            return;
        }
        user.LoadProfileImage().Done(
            texture =>
            {
                if (texture is not null && !picture.IsDestroyed && !IsDestroyed)
                {
                    picture.Texture = texture;
                }
            },
            _ => { });
    }

    /// <summary>
    /// The standard row: a button holding player one's picture and name on the left, the score in the middle and
    /// player two's name and picture on the right.
    /// </summary>
    public static Button CreateRow()
    {
        var name1 = new Text { Name = "User1Name", Anchor = Anchor.Relative(0.12f, 0, 0.42f, 1), FontSize = 30, Colour = Theme.Ink, Align = TextAlign.Start, Bold = true };
        var name2 = new Text { Name = "User2Name", Anchor = Anchor.Relative(0.58f, 0, 0.88f, 1), FontSize = 30, Colour = Theme.Ink, Align = TextAlign.End, Bold = true };
        var image1 = new Picture { Name = "User1Image", Anchor = Anchor.Relative(0.01f, 0.1f, 0.1f, 0.9f), PreserveAspect = true };
        var image2 = new Picture { Name = "User2Image", Anchor = Anchor.Relative(0.9f, 0.1f, 0.99f, 0.9f), PreserveAspect = true };
        var score = new Text { Name = "Scoreboard", FontSize = 40, Colour = Colour.White, Bold = true };
        var scoreFrame = new Image { Name = "ScoreFrame", Anchor = Anchor.Relative(0.43f, 0.15f, 0.57f, 0.85f), Colour = Theme.Ink, Shape = ImageShape.Rounded, CornerRadius = 14, Children = { score } };
        var row = new Button
        {
            Name = "MatchItem",
            LayoutHeight = 110,
            Colour = Theme.Paper,
            CornerRadius = 18,
            Children = { image1, name1, scoreFrame, name2, image2 },
        };
        row.Components.Add(new MatchItem
        {
            user1_name = name1,
            user2_name = name2,
            user1_image = image1,
            user2_image = image2,
            scoreboard = score,
        });
        return row;
    }
}
