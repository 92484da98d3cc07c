namespace Kickvane.Engine;

/// <summary>
/// A button: a background image that runs its <see cref="OnClick"/> handlers when tapped while interactable.
/// Its label is its first <see cref="Text"/> child. A click on any child of the button counts as on the button.
/// </summary>
public class Button : Image
{
    public Button()
    {
        Shape = ImageShape.Rounded;
    }

    /// <summary>Handlers run in the order they were added when the button is tapped.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>A button that is not interactable shows dimmed and takes no taps.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The main button of its form: Enter presses it.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The button that backs out of its popup or panel: Escape presses it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>A click on this button leaves the keyboard with the input that has it (a password's show button).</summary>
    public bool KeepsInputFocus { get; set; }

    /// <summary>Keys that press this button while no text input takes them (a choice on 1, a menu on P).</summary>
    public List<InputKey> ShortcutKeys { get; } = new();

    /// <summary>True when the button would take a tap now: interactable itself and under no locked group.</summary>
    public bool CanBeClicked => Interactable && InteractableInHierarchy && ActiveInHierarchy && !IsDestroyed;

    /// <summary>The first text child: the button's label, if it has one.</summary>
    public Text? Label
    {
        get
        {
            foreach (var c in Children)
            {
                if (c is Text t)
                {
                    return t;
                }
            }
            return null;
        }
    }

    /// <summary>The label's text; setting it makes a centred label when the button has none.</summary>
    public string LabelText
    {
        get => Label?.Value ?? "";
        set
        {
            if (Label is { } label)
            {
                label.Value = value;
            }
            else
            {
                Children.Add(new Text(value) { Name = "Label" });
            }
        }
    }

    /// <summary>Runs the click handlers as a tap would, if the button can be clicked now.</summary>
    public bool Click()
    {
        if (!CanBeClicked)
        {
            return false;
        }
        OnClick.Invoke(Engine);
        return true;
    }
}
