using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// One of the three tutorial overlays: a shade, a card with the step, a title, the text and a button to go on.
/// The coordinator shows and hides <see cref="Root"/>; the presentation hears <see cref="NextTapped"/>.
/// </summary>
public sealed class TutorialOverlay : Component
{
    public const int Steps = 3;

    private readonly Text body;
    private readonly Button next;

    public TutorialOverlay(int step)
    {
        body = new Text { Name = $"Tutorial{step}Body", Value = Localized.GetString($"match.tutorial{step}.body"), Anchor = Anchor.Band(128, 170, 36, 36), FontSize = 28, Colour = Theme.Ink, VerticalAlign = TextAlign.Start };
        next = new Button
        {
            Name = $"Tutorial{step}Next",
            Anchor = Anchor.BandFromBottom(30, 86, 120, 120),
            Colour = Theme.Accent,
            CornerRadius = 22,
            IsDefault = true,
            Children = { new Text { Name = "Label", Value = Localized.GetString(step == Steps ? "match.tutorial.play" : "match.tutorial.next"), FontSize = 32, Bold = true, Colour = Colour.White } },
            OnClick = { () => NextTapped?.Invoke() },
        };
        KeyCap.Show(next, "Enter");
        Root = new ControlGroup
        {
            Name = $"Tutorial{step}",
            Active = false,
            Modal = true,
            Components = { this },
            Children =
            {
                new Image { Name = $"Tutorial{step}Shade", Colour = new Colour(0, 0, 0, 0.5f) },
                new Image
                {
                    Name = $"Tutorial{step}Card",
                    Anchor = step == 2 ? Anchor.Band(300, 420, 28, 28) : Anchor.BandFromBottom(40, 420, 28, 28),
                    Colour = Theme.Paper,
                    Shape = ImageShape.Rounded,
                    CornerRadius = 30,
                    RaycastTarget = false,
                    Children =
                    {
                        new Text { Name = $"Tutorial{step}Step", Value = $"{step} / {Steps}", Anchor = Anchor.Band(26, 30), FontSize = 24, Bold = true, Colour = Theme.Accent },
                        new Text { Name = $"Tutorial{step}Title", Value = Localized.GetString($"match.tutorial{step}.title"), Anchor = Anchor.Band(60, 60, 30, 30), FontSize = 42, Bold = true, Colour = Theme.Ink },
                        body,
                        next,
                    },
                },
            },
        };
    }

    /// <summary>The overlay's own object: the scene puts it on the canvas, the coordinator shows it.</summary>
    public ControlGroup Root { get; }

    /// <summary>The overlay's "Next" (or "Play" on the last step).</summary>
    public event Action? NextTapped;
}
