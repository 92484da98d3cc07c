using Kickvane.Engine;

/// <summary>The app's UI templates by resource path: the popup and the spinner overlay.</summary>
public static class UiTemplates
{
    public const float PopupWidth = 600;
    public const float FadeSeconds = 0.2f;
    public const float BodyMaxHeight = 560;

    public static void Register(GameEngine engine)
    {
        engine.Resources.RegisterTemplate(Alert.PopupTemplatePath, Popup);
        engine.Resources.RegisterTemplate(LoadingSpinner.TemplatePath, Spinner);
    }

    /// <summary>
    /// A popup: a shade over the whole screen (the clickable control of the root), a box with the title, the
    /// body and the button container, fading in and rising a little as "display" turns true.
    /// </summary>
    public static GameObject Popup()
    {
        var title = new Text { Name = "Title", FontSize = Theme.TitleSize, Colour = Theme.Ink, AutoHeight = true, Bold = true };
        var body = new Text { Name = "Body", FontSize = Theme.BodySize, Colour = Theme.Ink, AutoHeight = true };
        var buttons = new VerticalList { Name = "PopupBox", FitContent = true, Spacing = 14 };
        // A long message scrolls inside the popup, so the buttons always stay on screen.
        var message = new VerticalList { Name = "Message", FitContent = true, MaxFitHeight = BodyMaxHeight, Scrollable = true, Spacing = 0, Children = { body } };
        var box = new VerticalList
        {
            Name = "Box",
            Anchor = Anchor.Centre(PopupWidth, 0),
            FitContent = true,
            Background = Theme.Panel,
            CornerRadius = 24,
            Padding = 36,
            Spacing = 22,
            Children = { title, message, buttons },
        };
        var shade = new Button { Name = "Shade", Colour = Theme.Shade, Shape = ImageShape.Rectangle };
        var root = new ControlGroup { Name = "PopupShader", Modal = true, Opacity = 0, Children = { shade, box } };
        var animator = new Animator
        {
            Fades =
            {
                new BoolFade
                {
                    Parameter = Alert.DisplayParameter,
                    Duration = FadeSeconds,
                    Apply = t =>
                    {
                        root.Opacity = t;
                        box.Anchor = Anchor.Centre(PopupWidth, 0, 0, (1 - t) * 60);
                    },
                },
            },
        };
        root.Components.Add(animator);
        root.Components.Add(new Alert
        {
            popupBox = buttons,
            titleText = title,
            bodyText = body,
            buttonTemplate = PopupButton,
            rootButton = shade,
        });
        return root;
    }

    /// <summary>One popup button; as made here it has the destructive look.</summary>
    public static Button PopupButton() => new()
    {
        Name = "PopupButton",
        LayoutHeight = Theme.ButtonHeight,
        Colour = Theme.Danger,
        CornerRadius = 18,
        Children = { new Text { Name = "Label", FontSize = Theme.ButtonTextSize, Colour = Colour.White } },
    };

    /// <summary>The spinner overlay: a light shade that keeps taps off the screen and a ring of turning dots.</summary>
    public static GameObject Spinner()
    {
        const int dots = 12;
        var ring = new UiElement { Name = "Spinner", Anchor = Anchor.Centre(140, 140) };
        var images = new Image[dots];
        for (var i = 0; i < dots; i++)
        {
            var angle = i * MathF.Tau / dots;
            var x = 70 + MathF.Sin(angle) * 52;
            var y = 70 - MathF.Cos(angle) * 52;
            images[i] = new Image { Name = "Dot", Shape = ImageShape.Circle, Anchor = Anchor.At(x - 9, y - 9, 18, 18), RaycastTarget = false };
            ring.Children.Add(images[i]);
        }
        return new ControlGroup
        {
            Name = "SpinnerContainer",
            Tag = LoadingSpinner.Tag,
            Modal = true,
            Children =
            {
                new Image { Name = "SpinnerShade", Colour = new Colour(0, 0, 0, 0.35f) },
                new Image { Name = "SpinnerDisc", Anchor = Anchor.Centre(180, 180), Shape = ImageShape.Circle, Colour = new Colour(0.05f, 0.07f, 0.1f, 0.92f), RaycastTarget = false },
                ring,
            },
            Components = { new SpinnerMotion(images) },
        };
    }
}

/// <summary>Turns the spinner: a bright dot runs round the ring with a fading tail, one turn a second.</summary>
public sealed class SpinnerMotion(Image[] dots) : Component
{
    public const float TurnsPerSecond = 1f;

    /// <summary>Where the head of the tail stands, in dots.</summary>
    public float Head { get; private set; }

    public override bool Animating => true;

    protected override void Awake() => Paint();

    protected override void Animate(float deltaTime)
    {
        Head = (Head + deltaTime * TurnsPerSecond * dots.Length) % dots.Length;
        Paint();
    }

    private void Paint()
    {
        for (var i = 0; i < dots.Length; i++)
        {
            var behind = ((Head - i) % dots.Length + dots.Length) % dots.Length;
            var alpha = Math.Max(0.15f, 1f - behind / dots.Length);
            dots[i].Colour = Colour.White.WithAlpha(alpha);
        }
    }
}
