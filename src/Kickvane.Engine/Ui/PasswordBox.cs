namespace Kickvane.Engine;

/// <summary>
/// A password field: a text input in password mode with a small "Show" button at its right end that reveals
/// the letters ("Hide" covers them again). The button takes no keyboard focus, so Tab still goes from field to field.
/// </summary>
public class PasswordBox : UiElement
{
    public const string ShowLabel = "Show";
    public const string HideLabel = "Hide";
    public const float ToggleWidth = 96;

    /// <summary>A password field whose input is named <paramref name="name"/> (the box "<paramref name="name"/>Box", the button "<paramref name="name"/>Show").</summary>
    public PasswordBox(string name = "")
    {
        Name = name.Length == 0 ? "" : name + "Box";
        Input = new TextInput { Name = name, IsPassword = true, PaddingRight = ToggleWidth + 12 };
        Label = new Text(ShowLabel) { FontSize = 24, Bold = true, Colour = new Colour(0.18f, 0.49f, 1f) };
        ShowButton = new Button
        {
            Name = name.Length == 0 ? "" : name + "Show",
            Anchor = new Anchor(new(1, 0), new(1, 1), new(-ToggleWidth - 8, 8), new(-8, -8)),
            Colour = Colour.Clear,
            KeepsInputFocus = true,
            Children = { Label },
            OnClick = { Toggle },
        };
        Children.Add(Input);
        Children.Add(ShowButton);
    }

    /// <summary>The input that holds the password.</summary>
    public TextInput Input { get; }

    /// <summary>The control that shows or hides the letters.</summary>
    public Button ShowButton { get; }

    private Text Label { get; }

    /// <summary>Whether the letters are shown.</summary>
    public bool Revealed
    {
        get => Input.RevealPassword;
        set
        {
            Input.RevealPassword = value;
            Label.Value = value ? HideLabel : ShowLabel;
        }
    }

    private void Toggle() => Revealed = !Revealed;
}
