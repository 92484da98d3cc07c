using Kickvane.Engine;

/// <summary>
/// The plain titled screen shown by a scene that is not built yet: the root canvas, the main control group,
/// the scene's title and a short note, so every scene name loads to something a player can read.
/// </summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string title)
    {
        var group = new ControlGroup
        {
            Name = "MainGroup",
            Children =
            {
                new Image { Name = "Background", Colour = Theme.Pitch, RaycastTarget = false },
                new Image { Name = "Band", Anchor = Anchor.Band(0, 220), Colour = Theme.PitchDark, RaycastTarget = false },
                new Text { Name = "Title", Value = title, Anchor = Anchor.Band(70, 80, 40, 40), FontSize = 56, Colour = Colour.White },
                new Text
                {
                    Name = "Note",
                    Value = "This screen is on its way.",
                    Anchor = Anchor.Band(560, 120, 60, 60),
                    FontSize = 34,
                    Colour = new Colour(1, 1, 1, 0.75f),
                },
                new Text
                {
                    Name = "SceneName",
                    Value = scene.Name,
                    Anchor = Anchor.BandFromBottom(60, 40, 40, 40),
                    FontSize = 24,
                    Colour = new Colour(1, 1, 1, 0.4f),
                },
            },
        };
        scene.Add(new Canvas
        {
            Name = "Canvas",
            Tag = Alert.RootCanvasTag,
            Children = { group },
            Components = { new PlaceholderController { canvasGroup = group } },
        });
    }
}

/// <summary>The controller of a placeholder screen: only the screen conventions, no behaviour of its own.</summary>
public sealed class PlaceholderController : ScreenController
{
}
