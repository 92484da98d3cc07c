using System.Globalization;

namespace Kickvane.Engine;

/// <summary>
/// A one-line text input. A tap focuses it; typed and pasted text is added at its end and Backspace removes the
/// last character. In password mode it shows one dot per character.
/// </summary>
public class TextInput : Image
{
    public const char PasswordDot = '\u2022';

    private string value = "";

    public TextInput()
    {
        Shape = ImageShape.Rounded;
    }

    public string Value
    {
        get => value;
        set
        {
            var clean = Clean(value ?? "");
            if (MaxLength > 0 && new StringInfo(clean).LengthInTextElements > MaxLength)
            {
                clean = new StringInfo(clean).SubstringByTextElements(0, MaxLength);
            }
            if (clean == this.value)
            {
                return;
            }
            this.value = clean;
            OnValueChanged?.Invoke(clean);
        }
    }

    /// <summary>Shown, greyed, while the input is empty.</summary>
    public string Placeholder { get; set; } = "";

    public bool IsPassword { get; set; }

    /// <summary>Most characters the input holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 30;

    public Colour TextColour { get; set; } = Colour.Black;

    public Colour PlaceholderColour { get; set; } = new(0.55f, 0.56f, 0.6f);

    /// <summary>Raised with the new text after every change.</summary>
    public Action<string>? OnValueChanged { get; set; }

    /// <summary>True while this input takes the keyboard.</summary>
    public bool IsFocused => Engine?.FocusedInput == this;

    public bool CanTakeInput => Interactable && InteractableInHierarchy && ActiveInHierarchy && !IsDestroyed;

    /// <summary>What is drawn: the text, dots in password mode.</summary>
    public string DisplayText =>
        IsPassword ? new string(PasswordDot, new StringInfo(value).LengthInTextElements) : value;

    /// <summary>Adds typed text at the end, keeping to one line and to <see cref="MaxLength"/>.</summary>
    public void Append(string typed) => Value = value + typed;

    /// <summary>Removes the last character (a whole letter, even one made of several code units).</summary>
    public void Backspace()
    {
        if (value.Length == 0)
        {
            return;
        }
        var info = new StringInfo(value);
        Value = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    private static string Clean(string text)
    {
        if (!text.AsSpan().ContainsAny("\r\n\t\0"))
        {
            return text;
        }
        var chars = text.Where(c => c is not ('\r' or '\n' or '\t' or '\0')).ToArray();
        return new string(chars);
    }
}
