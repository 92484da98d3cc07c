using System.Globalization;

namespace Kickvane.Engine;

/// <summary>
/// A one-line text input that edits as a desktop's does: a caret that Left, Right, Home and End move (with
/// Ctrl, a word at a time; with Shift, extending the selection), a selection made with Shift or by dragging the
/// mouse, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V, Delete and Backspace. Typing replaces the selection. The caret and
/// the selection count whole letters (text elements), so a letter made of several code units is never split.
/// In password mode it shows one dot per letter and gives nothing to the clipboard until it is revealed.
/// </summary>
public class TextInput : Image
{
    public const char PasswordDot = '\u2022';

    /// <summary>Room for the caret at the right end of a long entry, in canvas units.</summary>
    private const float CaretRoom = 4;

    private string value = "";
    // The UTF-16 index where each letter starts, then the length of the text.
    private int[] starts = [0];
    private int caret;
    private int anchor;

    public TextInput()
    {
        Shape = ImageShape.Rounded;
    }

    /// <summary>The text. Setting it puts the caret at its end with nothing selected.</summary>
    public string Value
    {
        get => value;
        set
        {
            var clean = Limit(Clean(value ?? ""), MaxLength > 0 ? MaxLength : null);
            Commit(clean, int.MaxValue, int.MaxValue);
        }
    }

    /// <summary>Shown, greyed, while the input is empty.</summary>
    public string Placeholder { get; set; } = "";

    public bool IsPassword { get; set; }

    /// <summary>Shows a password's letters instead of dots.</summary>
    public bool RevealPassword { get; set; }

    /// <summary>Most characters the input holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 30;

    public Colour TextColour { get; set; } = Colour.Black;

    public Colour PlaceholderColour { get; set; } = new(0.55f, 0.56f, 0.6f);

    /// <summary>The band behind selected text.</summary>
    public Colour SelectionColour { get; set; } = new(0.18f, 0.49f, 1f, 0.32f);

    /// <summary>Space between the box's left edge and the text, in canvas units.</summary>
    public float PaddingLeft { get; set; } = 20;

    /// <summary>Space between the text and the box's right edge (room for a control drawn there).</summary>
    public float PaddingRight { get; set; } = 20;

    /// <summary>Raised with the new text after every change.</summary>
    public Action<string>? OnValueChanged { get; set; }

    /// <summary>True while this input takes the keyboard.</summary>
    public bool IsFocused => Engine?.FocusedInput == this;

    public bool CanTakeInput => Interactable && InteractableInHierarchy && ActiveInHierarchy && !IsDestroyed;

    /// <summary>Whether the letters are hidden behind dots now.</summary>
    public bool ShowsDots => IsPassword && !RevealPassword;

    /// <summary>What is drawn: the text, or dots for a hidden password.</summary>
    public string DisplayText => DisplayPrefix(Length);

    /// <summary>How many letters the text holds.</summary>
    public int Length => starts.Length - 1;

    /// <summary>The caret, as the number of letters before it.</summary>
    public int CaretIndex => caret;

    /// <summary>The end of the selection that stays put while the caret moves; the caret is the other end.</summary>
    public int SelectionAnchor => anchor;

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => value[starts[SelectionStart]..starts[SelectionEnd]];

    /// <summary>How far a long entry is scrolled left so the caret stays in view, in canvas units.</summary>
    public float ScrollX { get; private set; }

    /// <summary>The clock time of the caret's last move: it shows steadily for a moment after, then blinks.</summary>
    public double CaretMovedAt { get; private set; }

    /// <summary>Selects from <paramref name="anchorIndex"/> to <paramref name="caretIndex"/>, in letters.</summary>
    public void Select(int anchorIndex, int caretIndex)
    {
        anchor = Math.Clamp(anchorIndex, 0, Length);
        caret = Math.Clamp(caretIndex, 0, Length);
        Touch();
    }

    public void SelectAll() => Select(0, Length);

    /// <summary>Types <paramref name="typed"/> at the caret in place of the selection, keeping to one line and to <see cref="MaxLength"/>.</summary>
    public void Insert(string typed)
    {
        var text = Clean(typed ?? "");
        var from = SelectionStart;
        var to = SelectionEnd;
        if (MaxLength > 0)
        {
            text = Limit(text, Math.Max(0, MaxLength - (Length - (to - from))));
        }
        var inserted = new StringInfo(text).LengthInTextElements;
        Commit(value[..starts[from]] + text + value[starts[to]..], from + inserted, from + inserted);
    }

    /// <summary>Removes the selection, or the letter before the caret (with <paramref name="word"/>, the word before it).</summary>
    public void Backspace(bool word = false)
    {
        if (!HasSelection)
        {
            caret = word ? WordStartBefore(caret) : Math.Max(0, caret - 1);
        }
        Insert("");
    }

    /// <summary>Removes the selection, or the letter after the caret (with <paramref name="word"/>, the word after it).</summary>
    public void Delete(bool word = false)
    {
        if (!HasSelection)
        {
            caret = word ? WordEndAfter(caret) : Math.Min(Length, caret + 1);
        }
        Insert("");
    }

    /// <summary>
    /// Moves the caret by <paramref name="letters"/>; with <paramref name="extend"/> the selection follows it,
    /// without it a selection collapses to the end the move points at.
    /// </summary>
    public void MoveCaret(int letters, bool extend = false)
    {
        if (!extend && HasSelection)
        {
            var to = letters < 0 ? SelectionStart : SelectionEnd;
            Select(to, to);
            return;
        }
        MoveCaretTo(caret + letters, extend);
    }

    /// <summary>Moves the caret to the start of the word before it (or to the end of the one after it).</summary>
    public void MoveWord(int direction, bool extend = false) =>
        MoveCaretTo(direction < 0 ? WordStartBefore(caret) : WordEndAfter(caret), extend);

    public void MoveCaretTo(int index, bool extend = false)
    {
        caret = Math.Clamp(index, 0, Length);
        if (!extend)
        {
            anchor = caret;
        }
        Touch();
    }

    /// <summary>Puts the selection on the clipboard; a hidden password gives nothing.</summary>
    public bool Copy(IClipboard clipboard)
    {
        if (!HasSelection || ShowsDots)
        {
            return false;
        }
        clipboard.SetText(SelectedText);
        return true;
    }

    public void Cut(IClipboard clipboard)
    {
        if (Copy(clipboard))
        {
            Insert("");
        }
    }

    public void Paste(IClipboard clipboard) => Insert(clipboard.GetText());

    /// <summary>
    /// Applies an editing key; false when the key is not one this input edits with (Tab, Enter and Escape
    /// belong to the form).
    /// </summary>
    public bool HandleKey(InputKey key, InputModifiers modifiers, IClipboard clipboard)
    {
        var shift = modifiers.HasFlag(InputModifiers.Shift);
        var ctrl = modifiers.HasFlag(InputModifiers.Control);
        switch (key)
        {
            case InputKey.Left when ctrl:
                MoveWord(-1, shift);
                return true;
            case InputKey.Right when ctrl:
                MoveWord(1, shift);
                return true;
            case InputKey.Left:
                MoveCaret(-1, shift);
                return true;
            case InputKey.Right:
                MoveCaret(1, shift);
                return true;
            case InputKey.Home or InputKey.Up:
                MoveCaretTo(0, shift);
                return true;
            case InputKey.End or InputKey.Down:
                MoveCaretTo(Length, shift);
                return true;
            case InputKey.Backspace:
                Backspace(ctrl);
                return true;
            case InputKey.Delete:
                Delete(ctrl);
                return true;
            case InputKey.A when ctrl:
                SelectAll();
                return true;
            case InputKey.C when ctrl:
                Copy(clipboard);
                return true;
            case InputKey.X when ctrl:
                Cut(clipboard);
                return true;
            case InputKey.V when ctrl:
                Paste(clipboard);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A press of the mouse at canvas x: the caret goes there; with <paramref name="extend"/> the selection grows to it.</summary>
    public void PressAt(float x, bool extend = false) => MoveCaretTo(IndexAt(x), extend);

    /// <summary>A drag of the pressed mouse to canvas x: the selection runs from where the press was to here.</summary>
    public void DragTo(float x) => MoveCaretTo(IndexAt(x), extend: true);

    /// <summary>Selects the word at canvas x (a double click).</summary>
    public void SelectWordAt(float x)
    {
        var at = IndexAt(x);
        var start = at > 0 && !IsWordLetter(at) && IsWordLetter(at - 1) ? WordStartBefore(at) : StartOfRun(at);
        Select(start, EndOfRun(start));
    }

    /// <summary>The letter boundary nearest to canvas x.</summary>
    public int IndexAt(float x)
    {
        var offset = x - TextLeft;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= Length; i++)
        {
            var d = Math.Abs(Measure(DisplayPrefix(i)) - offset);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The canvas x of the boundary before letter <paramref name="index"/>, scrolling included.</summary>
    public float CaretX(int index) => TextLeft + Measure(DisplayPrefix(Math.Clamp(index, 0, Length)));

    /// <summary>Where the text starts, in canvas x, scrolling included.</summary>
    public float TextLeft => Bounds.X + PaddingLeft - ScrollX;

    /// <summary>The width the text is shown in.</summary>
    public float InnerWidth => Math.Max(0, Bounds.Width - PaddingLeft - PaddingRight);

    /// <summary>What is drawn for the first <paramref name="letters"/> letters.</summary>
    public string DisplayPrefix(int letters) => ShowsDots ? new string(PasswordDot, letters) : value[..starts[letters]];

    protected internal override void LayoutChildren()
    {
        base.LayoutChildren();
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        var inner = InnerWidth - CaretRoom;
        var full = Measure(DisplayText);
        if (full <= inner || inner <= 0)
        {
            ScrollX = 0;
            return;
        }
        var at = Measure(DisplayPrefix(caret));
        var scroll = ScrollX;
        if (at - scroll > inner)
        {
            scroll = at - inner;
        }
        else if (at < scroll)
        {
            scroll = at;
        }
        ScrollX = Math.Clamp(scroll, 0, full - inner);
    }

    private float Measure(string text) =>
        text.Length == 0 ? 0 : (Engine?.TextMeasurer ?? GameEngine.FallbackTextMeasurer).MeasureWidth(text, FontSize);

    private void Commit(string text, int newCaret, int newAnchor)
    {
        var changed = text != value;
        if (changed)
        {
            value = text;
            var parsed = StringInfo.ParseCombiningCharacters(text);
            starts = new int[parsed.Length + 1];
            parsed.CopyTo(starts, 0);
            starts[^1] = text.Length;
        }
        caret = Math.Clamp(newCaret, 0, Length);
        anchor = Math.Clamp(newAnchor, 0, Length);
        Touch();
        if (changed)
        {
            OnValueChanged?.Invoke(text);
        }
    }

    private void Touch() => CaretMovedAt = Engine?.Clock.Time ?? 0;

    private bool IsWordLetter(int index) =>
        index < Length && !ShowsDots && (char.IsLetterOrDigit(value, starts[index]) || value[starts[index]] is '_' or '\'' or '-' or '.' or '@');

    // A hidden password is one word: word moves go to its ends, as they would over dots.
    private int WordStartBefore(int index)
    {
        if (ShowsDots)
        {
            return 0;
        }
        var i = index;
        while (i > 0 && !IsWordLetter(i - 1))
        {
            i--;
        }
        while (i > 0 && IsWordLetter(i - 1))
        {
            i--;
        }
        return i;
    }

    private int WordEndAfter(int index)
    {
        if (ShowsDots)
        {
            return Length;
        }
        var i = index;
        while (i < Length && !IsWordLetter(i))
        {
            i++;
        }
        while (i < Length && IsWordLetter(i))
        {
            i++;
        }
        return i;
    }

    private int StartOfRun(int index)
    {
        if (ShowsDots || index >= Length)
        {
            return ShowsDots ? 0 : index;
        }
        var word = IsWordLetter(index);
        var i = index;
        while (i > 0 && IsWordLetter(i - 1) == word)
        {
            i--;
        }
        return i;
    }

    private int EndOfRun(int index)
    {
        if (ShowsDots)
        {
            return Length;
        }
        if (index >= Length)
        {
            return index;
        }
        var word = IsWordLetter(index);
        var i = index;
        while (i < Length && IsWordLetter(i) == word)
        {
            i++;
        }
        return i;
    }

    /// <summary>The first <paramref name="maxLetters"/> letters of <paramref name="text"/>; null for no limit.</summary>
    private static string Limit(string text, int? maxLetters)
    {
        if (maxLetters is not { } max || text.Length == 0)
        {
            return text;
        }
        var info = new StringInfo(text);
        return info.LengthInTextElements > max ? (max == 0 ? "" : info.SubstringByTextElements(0, max)) : text;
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
