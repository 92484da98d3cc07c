using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>Builds the scene "Powerups": the player's level over a scrolling list of the ten powerups.</summary>
public static class PowerupsScene
{
    public static void Build(Scene scene)
    {
        var controller = new PowerupController
        {
            tiles = PowerupManager.powerups.Select(p => new PowerupTile(p.type)).ToArray(),
        };
        var list = new VerticalList
        {
            Name = "PowerupList",
            Anchor = Anchor.Inset(ScreenParts.Margin, 210, ScreenParts.Margin, 24),
            Scrollable = true,
            Spacing = 16,
        };
        foreach (var tile in controller.tiles)
        {
            list.Children.Add(new UiElement { Name = $"PowerupSlot{(int)tile.powerupType}", LayoutHeight = PowerupTile.Height, Components = { tile } });
        }
        // The screen never locks itself; the group is there so it is built as every other screen is.
        var group = new ControlGroup
        {
            Name = "PowerupsGroup",
            Children =
            {
                Form.Backdrop(),
                ScreenParts.TopBar(Localized.GetString("powerups.screen"), controller.HomePressed),
                (controller.summary = new Text { Name = "Summary", Anchor = Anchor.Band(136, 60, 40, 40), FontSize = 30, Bold = true, Colour = Colour.White }),
                list,
            },
        };
        controller.canvasGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Components = { controller }, Children = { group } });
    }
}
