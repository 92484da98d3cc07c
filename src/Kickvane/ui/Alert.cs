using Kickvane.Engine;

/// <summary>
/// The popup service and the component on the root of every popup. The static operations create a popup from
/// the template "UI/PopupShader" under the scene's root canvas, so it lives and dies with its scene. A popup
/// fades in when displayed, fades out when closed, and is destroyed at the end of the fade-out.
/// </summary>
public sealed class Alert : Component
{
    public const string RootCanvasTag = "RootCanvas";
    public const string PopupTemplatePath = "UI/PopupShader";
    public const string DisplayParameter = "display";
    public const string NoCanvasMessage = "Must tag the root UI canvas before displaying a popup message";

    /// <summary>The label colour of an ordinary action button: red 36, green 38, blue 55.</summary>
    public static readonly Colour ActionLabelColour = new(0.14117648f, 0.14901961f, 0.21568628f, 1f);

    /// <summary>The container the buttons are created under, in order.</summary>
    public UiElement popupBox = null!;

    public Text titleText = null!;

    public Text bodyText = null!;

    /// <summary>Makes one button: a clickable control with a background image and a text label child.</summary>
    public Func<Button> buttonTemplate = null!;

    /// <summary>The popup's animation controller, looked up on the popup's own object.</summary>
    public Animator animator = null!;

    /// <summary>Set when the popup starts closing: the end of the next fade destroys the popup.</summary>
    public bool destroyOnComplete;

    /// <summary>The clickable control on the popup's root, which an action sheet closes on.</summary>
    public Button rootButton = null!;

    /// <summary>Shows a popup with the title, the message and one "OK" button that only closes it.</summary>
    public static void DisplayAlert(string title, string message) => DisplayAlert(title, message, null);

    /// <summary>Shows a popup whose "OK" button runs <paramref name="callback"/> and then closes it.</summary>
    public static void DisplayAlert(string title, string message, Action? callback)
    {
        var alert = CreatePopup();
        alert.Display(title, message, [new AlertAction("OK", callback)], null);
        // From the keyboard, Enter and Escape both answer the only button.
        var ok = alert.Buttons[0];
        ok.IsDefault = true;
        ok.IsCancel = true;
        KeyCap.Show(ok, "Enter");
    }

    /// <summary>
    /// Shows a popup with one button per action in order, then the destructive one if given. A click on the popup
    /// outside its buttons closes it without running any callback.
    /// </summary>
    public static void DisplayActionSheet(string title, string message, AlertAction[] actions, AlertAction? destructiveAction = null)
    {
        var alert = CreatePopup();
        alert.Display(title, message, actions, destructiveAction);
        alert.rootButton.OnClick.Add(alert.ClosePopup);
        // Escape is the click outside the buttons; a digit presses the button of that number.
        alert.rootButton.IsCancel = true;
        var buttons = alert.Buttons;
        for (var i = 0; i < buttons.Count && i < 10; i++)
        {
            KeyCap.Add(buttons[i], KeyCap.DigitLabel(i + 1), [KeyCap.Digit(i + 1)]);
        }
    }

    /// <summary>Fills this popup and fades it in.</summary>
    public void Display(string title, string message, AlertAction[] actions, AlertAction? destructiveAction)
    {
        titleText.Value = title;
        bodyText.Value = message;
        foreach (var action in actions ?? [])
        {
            var button = NewButton();
            button.Colour = Colour.White;
            button.LabelText = action.buttonText;
            if (button.Label is { } label)
            {
                label.Colour = ActionLabelColour;
            }
            Wire(button, action);
        }
        if (destructiveAction is not null)
        {
            var button = NewButton();
            button.Name = "DestructiveButton";
            button.LabelText = destructiveAction.buttonText;
            Wire(button, destructiveAction);
        }
        animator.SetBool(DisplayParameter, true);
    }

    /// <summary>Starts the fade-out and marks the popup for destruction at its end.</summary>
    public void ClosePopup()
    {
        destroyOnComplete = true;
        // A closing popup still covers the screen but takes no more taps, so a quick second tap on a button
        // cannot run its callback twice.
        if (GameObject is ControlGroup group)
        {
            group.Interactable = false;
        }
        animator.SetBool(DisplayParameter, false);
    }

    /// <summary>Called by the popup's animation at the end of each fade: destroys the popup once it is closing.</summary>
    public void FadeComplete()
    {
        if (destroyOnComplete)
        {
            GameObject.Destroy();
        }
    }

    /// <summary>The buttons of this popup, in order.</summary>
    public IReadOnlyList<Button> Buttons => popupBox.Children.OfType<Button>().ToList();

    protected override void Awake()
    {
        animator = GameObject.GetComponent<Animator>()
            ?? throw new InvalidOperationException("A popup needs an animator on its root object.");
        animator.FadeComplete += _ => FadeComplete();
    }

    private static Alert CreatePopup()
    {
        var engine = GameEngine.Current;
        var canvas = engine.FindWithTag(RootCanvasTag) ?? throw new InvalidOperationException(NoCanvasMessage);
        var popup = engine.Resources.Instantiate(PopupTemplatePath, canvas);
        return popup.GetComponent<Alert>()
            ?? throw new InvalidOperationException($"The template \"{PopupTemplatePath}\" has no Alert on its root.");
    }

    private Button NewButton()
    {
        var button = buttonTemplate();
        popupBox.Children.Add(button);
        return button;
    }

    private void Wire(Button button, AlertAction action)
    {
        if (action.callback is { } callback)
        {
            button.OnClick.Add(callback);
        }
        button.OnClick.Add(ClosePopup);
    }
}
