/*
 * Assembles the kit screen in one pass: the controller comes first so the buttons can bind to its
 * methods, then the kit cells, then the group that holds them. The title, description and step
 * buttons are stored in the controller from inside the child list, so tree and controller share
 * the same objects. The canvas joins the scene last, carrying the controller as a component.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// Builds the scene "KitManager": the step's title and explanation, the six kits in two rows of three, and the
/// step controls at the foot (Next in the home step; Back and OK in the away step).
/// </summary>
public static class KitManagerScene
{
    private const float GridTop = 400;
    /// <summary>
    /// Three cells with gaps of 8 and a margin of 40 on both sides span 720: 40 + 3 × 208 + 2 × 8 +
    /// 40.
    /// </summary>
    private const float CellWidth = 208;
    private const float CellHeight = 290;

    public static void Build(Scene scene)
    {
        var controller = new KitController();
        // Index 4 falls in column 4 % 3 = 1 and row 4 / 3 = 1, so at x = 40 + 216 = 256 and y =
        // 400 + 298 = 698. ToArray fixes the cells: a lazy Select would make new ones on each
        // pass, without the handlers added below.
        var kits = KitStyle.All.Select((kit, i) => new UiElement
        {
            Name = $"Kit{kit}Cell",
            Anchor = Anchor.At(ScreenParts.Margin + i % 3 * (CellWidth + 8), GridTop + i / 3 * (CellHeight + 8), CellWidth, CellHeight),
            Components = { new KitButton(kit) },
        }).ToArray();
        foreach (var cell in kits)
        {
            cell.GetComponent<KitButton>()!.tap.OnClick.Add(() => controller.KitPressed(cell));
        }

        // The cells are placed by index 0 to 5, so fewer than six kits would throw here.
        var group = new ControlGroup
        {
            Name = "KitsGroup",
            Children =
            {
                Form.Backdrop(),
                ScreenParts.TopBar(Localized.GetString("kits.screen"), controller.HomePressed),
                (controller.title = new Text { Name = "Title", Value = KitController.HomeTitle, Anchor = Anchor.Band(160, 60, 40, 40), FontSize = 40, Bold = true, Colour = Colour.White }),
                (controller.description = new Text
                {
                    Name = "Description",
                    Value = KitController.HomeDescription,
                    Anchor = Anchor.Band(230, 130, 40, 40),
                    FontSize = 30,
                    Colour = Form.LinkColour,
                    VerticalAlign = TextAlign.Start,
                }),
                new UiElement { Name = "Kits", Children = { kits[0], kits[1], kits[2], kits[3], kits[4], kits[5] } },
                (controller.nextButton = ScreenParts.Action("NextButton", Localized.GetString("kits.next"), Anchor.BandFromBottom(80, Theme.ButtonHeight, 40, 40), controller.NextPressed, main: true)),
                (controller.backButton = ScreenParts.Action("BackButton", Localized.GetString("kits.back"), new Anchor(new(0, 1), new(0.5f, 1), new(40, -80 - Theme.ButtonHeight), new(-12, -80)), controller.BackPressed, cancel: true)),
                (controller.okButton = ScreenParts.Action("OkButton", Localized.GetString("kits.ok"), new Anchor(new(0.5f, 1), new(1, 1), new(12, -80 - Theme.ButtonHeight), new(-40, -80)), controller.OkPressed, main: true)),
            },
        };
        // Back and OK split the strip that Next fills, so they start hidden.
        controller.backButton.Active = false;
        controller.okButton.Active = false;
        controller.buttons = kits;
        controller.canvasGroup = group;
        scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Children = { group }, Components = { controller } });
    }
}
