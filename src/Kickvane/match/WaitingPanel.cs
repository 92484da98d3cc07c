using com.vastmere.kickvane.controllers;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The card over the match when there is no move to make here: the opponent's turn, or no match at all. The
/// presentation says which; the scene hears <see cref="MainMenuTapped"/>.
/// </summary>
public sealed class WaitingPanel : Component
{
    private static readonly Colour Card = new(0.06f, 0.08f, 0.12f, 0.97f);

    private readonly Text title = new() { Name = "WaitingTitle", Anchor = Anchor.Band(30, 60, 30, 30), FontSize = 40, Bold = true, Colour = Colour.White };
    private readonly Text body = new() { Name = "WaitingBody", Anchor = Anchor.Band(100, 140, 36, 36), FontSize = 28, Colour = MatchHud.SoftWhite };
    private readonly Button mainMenu = new()
    {
        Name = "WaitingMainMenu",
        Anchor = Anchor.BandFromBottom(30, 84, 110, 110),
        Colour = Colour.White,
        CornerRadius = 22,
        Children = { new Text { Name = "Label", Value = GameController.MainMenuText, FontSize = 32, Bold = true, Colour = Theme.Ink } },
    };

    public WaitingPanel()
    {
        mainMenu.OnClick.Add(() => MainMenuTapped?.Invoke());
        Root = new ControlGroup
        {
            Name = "WaitingPanel",
            Active = false,
            Modal = true,
            Components = { this },
            Children =
            {
                new Image { Name = "WaitingShade", Colour = new Colour(0, 0, 0, 0.5f) },
                new Image
                {
                    Name = "WaitingCard",
                    Anchor = Anchor.Centre(620, 380),
                    Colour = Card,
                    Shape = ImageShape.Rounded,
                    CornerRadius = 30,
                    RaycastTarget = false,
                    Children = { title, body, mainMenu },
                },
            },
        };
    }

    /// <summary>The panel's own object: the scene puts it on the canvas.</summary>
    public ControlGroup Root { get; }

    public event Action? MainMenuTapped;

    /// <summary>Shows the card with what there is to say.</summary>
    public void Show(string heading, string text)
    {
        title.Value = heading;
        body.Value = text;
        Root.Active = true;
    }
}
