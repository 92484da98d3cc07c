/*
 * Drives text inputs, and the buttons around them, through a headless engine. Host loads the given
 * objects as a scene, Press turns a written chord into engine input and steps once, and Shown
 * writes the caret and selection back as text to compare. Pointer tests skip Press and aim with
 * Boundary. Focus decides where keys go, so the tests set it or tap a field first, except where
 * they check what happens without it.
 */
using System.Numerics;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Ui;

/// <summary>
/// The text input as a desktop user drives it: keys, clipboard and mouse. The headless measure makes every letter
/// 15 units wide at the inputs' font size 30, so letter boundary i sits at x = 20 + 15 i in an input at x 0.
/// </summary>
public class TextEditingTests
{
    /// <summary>
    /// Boundary builds pointer positions from these two numbers, so another font size or left
    /// padding would make the presses land on other letters.
    /// </summary>
    private const float LetterWidth = 15;
    private const float TextStart = 20;

    /// <summary>
    /// Adds the roots in the order given and loads the scene at once. The caller owns the host and
    /// must dispose it.
    /// </summary>
    private static HeadlessHost Host(params GameObject[] roots) => new HeadlessHost(e => e.RegisterScene("S", s =>
    {
        foreach (var r in roots)
        {
            s.Add(r);
        }
    })).Load("S");

    /// <summary>
    /// Gives a focused field with the caret at the end of the text and nothing selected, which the
    /// key cases below rely on. A maxLength of 0 sets no limit: the 80-letter entry further down
    /// uses it.
    /// </summary>
    private static (HeadlessHost host, TextInput input) OneField(string text, int maxLength = 0)
    {
        var input = new TextInput { Name = "Field", Anchor = Anchor.At(0, 0, 600, 80), MaxLength = maxLength };
        var host = Host(new Canvas { Children = { input } });
        input.Value = text;
        host.Engine.Focus(input);
        return (host, input);
    }

    /// <summary>
    /// Takes either "type:" and a text, or modifiers and a key joined by plus signs.
    /// "Ctrl+Shift+Left" ends in the key Left, and the parts before it are combined as flags. The
    /// step afterwards lets the scene react before the test looks at it.
    /// </summary>
    private static void Press(HeadlessHost host, string chord)
    {
        // Checked before splitting, so a typed text may itself contain a plus sign.
        if (chord.StartsWith("type:", StringComparison.Ordinal))
        {
            host.Engine.Input.TypeText(chord["type:".Length..]);
            host.Step();
            return;
        }
        var modifiers = InputModifiers.None;
        var parts = chord.Split('+');
        foreach (var m in parts[..^1])
        {
            // An unknown modifier throws, so a misspelt chord fails the test instead of pressing
            // the bare key. Enum.Parse does the same for the key.
            modifiers |= m switch { "Shift" => InputModifiers.Shift, "Ctrl" => InputModifiers.Control, _ => throw new ArgumentException(m) };
        }
        host.Engine.Input.Key(Enum.Parse<InputKey>(parts[^1]), modifiers);
        host.Step();
    }

    /// <summary>
    /// Boundary 0 is the left edge of the first letter, and boundary 3 lies at 20 + 45 = 65.
    /// </summary>
    private static float Boundary(int letter) => TextStart + LetterWidth * letter;

    /// <summary>The text with the caret written | and the selection [like this]; the caret stands at the end of the selection it moves.</summary>
    private static string Shown(TextInput input)
    {
        var v = input.Value;
        if (!input.HasSelection)
        {
            return v.Insert(input.CaretIndex, "|");
        }
        var atStart = input.CaretIndex == input.SelectionStart;
        // The end mark goes in first, because inserting at the start would shift the end. For
        // "hello" with 3 to 5 selected and the caret at 3, "hello]" becomes "hel|[lo]".
        return v.Insert(input.SelectionEnd, atStart ? "]" : "]|").Insert(input.SelectionStart, atStart ? "|[" : "[");
    }

    [Theory]
    [InlineData("hello", "Left Left", "hel|lo")]
    [InlineData("hello", "Home type:x", "x|hello")]
    [InlineData("hello", "Home End Left Backspace", "hel|o")]
    [InlineData("hello", "Home Delete Delete", "|llo")]
    [InlineData("hello", "Shift+Left Shift+Left", "hel|[lo]")]
    [InlineData("hello", "Shift+Left Shift+Left type:p", "help|")]
    [InlineData("hello", "Shift+Home", "|[hello]")]
    [InlineData("hello", "Shift+Home Right", "hello|")]
    [InlineData("hello", "Shift+Home Left", "|hello")]
    [InlineData("hello", "Ctrl+A Backspace", "|")]
    [InlineData("hello", "Ctrl+A Delete type:ok", "ok|")]
    [InlineData("hello", "Home Shift+Right Shift+Right Shift+Left", "[h]|ello")]
    [InlineData("ana maria@example.com", "Ctrl+Left", "ana |maria@example.com")]
    [InlineData("ana maria@example.com", "Ctrl+Left Ctrl+Left Ctrl+Right", "ana| maria@example.com")]
    [InlineData("ana maria@example.com", "Ctrl+Backspace", "ana |")]
    [InlineData("ana maria", "Home Ctrl+Delete", "| maria")]
    [InlineData("ana maria", "Ctrl+Shift+Left", "ana |[maria]")]
    [InlineData("", "Backspace Delete Left Right", "|")]
    [InlineData("ab", "Right Right Right Delete", "ab|")]
    public void Editing_keys_move_the_caret_select_and_delete(string start, string keys, string expected)
    {
        var (host, input) = OneField(start);
        using (host)
        {
            // Chords are separated by spaces, so a typed text in these cases cannot contain one.
            foreach (var chord in keys.Split(' '))
            {
                Press(host, chord);
            }
            Assert.Equal(expected, Shown(input));
        }
    }

    [Fact]
    public void The_caret_steps_over_a_letter_made_of_several_code_units()
    {
        // The face takes two UTF-16 code units, so the text has length 4. Two steps left from the
        // end go to 3 and then to 1, never to 2, which would split the pair.
        var (host, input) = OneField("a🙂b");
        using (host)
        {
            Press(host, "Left");
            Press(host, "Left");
            Assert.Equal(1, input.CaretIndex);
            Press(host, "Shift+Right");
            Assert.Equal("🙂", input.SelectedText);
            // Both units must go together, or half a letter would stay behind in the value.
            Press(host, "Delete");
            Assert.Equal("ab", input.Value);
        }
    }

    [Fact]
    public void Copy_and_paste_carry_the_selection_and_cut_removes_it()
    {
        var from = new TextInput { Name = "From", Anchor = Anchor.At(0, 0, 600, 80) };
        var to = new TextInput { Name = "To", Anchor = Anchor.At(0, 100, 600, 80) };
        using var host = Host(new Canvas { Children = { from, to } });
        from.Value = "ana@example.com";
        host.Engine.Focus(from);
        Press(host, "Ctrl+A");
        Press(host, "Ctrl+C");
        Assert.Equal("ana@example.com", from.Value);

        host.Engine.Focus(to);
        to.Value = "<>";
        // Puts the caret between the two brackets, so the paste must go in at the caret and not at
        // the end.
        Press(host, "Left");
        Press(host, "Ctrl+V");
        Assert.Equal("<ana@example.com>", to.Value);

        host.Engine.Focus(from);
        Press(host, "Home");
        Press(host, "Shift+Right");
        Press(host, "Shift+Right");
        Press(host, "Shift+Right");
        // The clipboard still holds the whole address from the first copy, so finding "ana" there
        // shows that cutting replaced it.
        Press(host, "Ctrl+X");
        Assert.Equal("@example.com", from.Value);
        Assert.Equal("ana", host.Engine.Clipboard.GetText());
    }

    [Fact]
    public void A_pasted_text_loses_its_line_breaks_and_keeps_to_the_longest_entry()
    {
        var (host, input) = OneField("abcd", maxLength: 6);
        using (host)
        {
            // Without its line breaks this is "xyzw", one letter more than will fit.
            host.Engine.Clipboard.SetText("xy\r\nzw\n");
            Press(host, "Home");
            Press(host, "Shift+Right");
            Press(host, "Ctrl+V");
            // One letter replaced, room for three more: "xyz" goes in, the rest is dropped.
            Assert.Equal("xyzbcd", input.Value);
            Assert.Equal(3, input.CaretIndex);
        }
    }

    [Fact]
    public void A_hidden_password_gives_nothing_to_the_clipboard_until_it_is_shown()
    {
        var box = new PasswordBox("Password") { Anchor = Anchor.At(0, 0, 600, 80) };
        using var host = Host(new Canvas { Children = { box } });
        // A known text goes in first, so that finding it unchanged proves neither the copy nor the
        // cut wrote anything.
        host.Engine.Clipboard.SetText("before");
        host.Type("Password", "s3cret");
        Assert.Equal("••••••", box.Input.DisplayText);
        Press(host, "Ctrl+A");
        Press(host, "Ctrl+C");
        Press(host, "Ctrl+X");
        Assert.Equal("before", host.Engine.Clipboard.GetText());
        // The cut must not delete either, or the password would be lost without having reached the
        // clipboard.
        Assert.Equal("s3cret", box.Input.Value);

        host.Tap("PasswordShow");
        Assert.Equal("s3cret", box.Input.DisplayText);
        Assert.Equal(PasswordBox.HideLabel, box.ShowButton.LabelText);
        // Tapping the button leaves the keyboard with the input, so the next chords still reach
        // it.
        Assert.Same(box.Input, host.Engine.FocusedInput);
        Press(host, "Ctrl+A");
        Press(host, "Ctrl+C");
        Assert.Equal("s3cret", host.Engine.Clipboard.GetText());

        host.Tap("PasswordShow");
        Assert.Equal("••••••", box.Input.DisplayText);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_letter_boundary_and_shift_or_a_drag_selects()
    {
        var (host, input) = OneField("football");
        using (host)
        {
            // This is x 71, between boundary 3 at 65 and boundary 4 at 80, so 3 is nearer. The
            // next tap, at 89, lies just before boundary 5 at 95 and goes forward to it. An offset
            // of 6 stays under half a letter, 7.5.
            host.TapAt(new Vector2(Boundary(3) + 6, 40));
            Assert.Equal("foo|tball", Shown(input));
            host.TapAt(new Vector2(Boundary(5) - 6, 40));
            Assert.Equal("footb|all", Shown(input));
            // Left of the first letter, where the caret is held at 0.
            host.TapAt(new Vector2(2, 40));
            Assert.Equal(0, input.CaretIndex);

            // With Shift the press keeps the caret's old place, 0, as the fixed end and moves only
            // the other end to 1.
            host.Engine.Input.PointerDown(new Vector2(Boundary(1), 40), InputModifiers.Shift);
            host.Engine.Input.PointerUp(new Vector2(Boundary(1), 40));
            host.Step();
            Assert.Equal("[f]|ootball", Shown(input));

            // A press without Shift starts afresh at 6. Dragging left leaves that end fixed and
            // takes the caret to 2, so it is shown before the selection.
            host.Engine.Input.PointerDown(new Vector2(Boundary(6), 40));
            host.Engine.Input.PointerMove(new Vector2(Boundary(4), 40));
            host.Engine.Input.PointerMove(new Vector2(Boundary(2), 40));
            host.Step();
            Assert.Equal("fo|[otba]ll", Shown(input));
            // The drag may end outside the input; it keeps the keyboard and the selection.
            host.Engine.Input.PointerMove(new Vector2(Boundary(1), 300));
            host.Engine.Input.PointerUp(new Vector2(Boundary(1), 300));
            host.Step();
            Assert.Same(input, host.Engine.FocusedInput);
            Assert.Equal("f|[ootba]ll", Shown(input));
        }
    }

    [Fact]
    public void A_double_click_selects_the_word_under_the_pointer()
    {
        var (host, input) = OneField("kick off now");
        using (host)
        {
            // Boundary 6 falls between the first two letters of "off", well inside the word. Both
            // taps use the same point.
            var at = new Vector2(Boundary(6), 40);
            host.TapAt(at);
            host.TapAt(at);
            Assert.Equal("off", input.SelectedText);
        }
    }

    [Fact]
    public void A_long_entry_scrolls_so_the_caret_stays_inside_the_box()
    {
        // At 15 units a letter the text is 1,200 wide in a box of 600, so the caret at its end is
        // visible only if the text scrolls.
        var (host, input) = OneField(new string('w', 80));
        using (host)
        {
            host.Step();
            var box = input.Bounds;
            Assert.InRange(input.CaretX(input.CaretIndex), box.X, box.Right - input.PaddingRight);
            Assert.True(input.ScrollX > 0);
            Press(host, "Home");
            Assert.Equal(0, input.ScrollX);
            Assert.Equal(box.X + input.PaddingLeft, input.CaretX(0));
            // Fifty letters take 750 units, more than the box, so the steps must make the text
            // scroll again on the way.
            for (var i = 0; i < 50; i++)
            {
                Press(host, "Right");
            }
            Assert.InRange(input.CaretX(input.CaretIndex), box.X + input.PaddingLeft, box.Right - input.PaddingRight);
        }
    }

    [Fact]
    public void Tab_and_shift_tab_go_through_the_inputs_in_reading_order_and_select_what_they_hold()
    {
        // Built out of reading order on purpose: the order comes from where the fields stand.
        var email = new TextInput { Name = "Email", Anchor = Anchor.At(0, 200, 700, 80) };
        var last = new TextInput { Name = "Last", Anchor = Anchor.At(360, 100, 340, 80) };
        var first = new TextInput { Name = "First", Anchor = Anchor.At(0, 100, 340, 80) };
        // An inactive field has to be passed over: its name is missing from the expected order.
        var hidden = new TextInput { Name = "Hidden", Anchor = Anchor.At(0, 300, 700, 80), Active = false };
        var title = new TextInput { Name = "Title", Anchor = Anchor.At(0, 0, 700, 80) };
        using var host = Host(new Canvas { Children = { email, last, first, hidden, title } });
        first.Value = "Ana";
        var order = new List<string>();
        // Nothing has focus yet, so the first Tab takes the topmost field. Four fields are active,
        // and the fifth press shows that the order wraps round.
        for (var i = 0; i < 5; i++)
        {
            Press(host, "Tab");
            order.Add(host.Engine.FocusedInput!.Name);
        }
        Assert.Equal(["Title", "First", "Last", "Email", "Title"], order);
        order.Clear();
        // Starts from Title, the first field, so the first step back wraps to Email.
        for (var i = 0; i < 3; i++)
        {
            Press(host, "Shift+Tab");
            order.Add(host.Engine.FocusedInput!.Name);
        }
        Assert.Equal(["Email", "Last", "First"], order);
        Assert.Equal("Ana", first.SelectedText);
        // Tabbing in selected "Ana", so typing replaces it instead of adding to it.
        Press(host, "type:Eva");
        Assert.Equal("Eva", first.Value);
    }

    [Fact]
    public void Enter_presses_the_main_button_of_the_form_the_input_belongs_to()
    {
        var log = new List<string>();
        // Each form holds an input, an ordinary button and its own default button. The ordinary
        // one comes first and logs a different text, so pressing the wrong button shows in the
        // log.
        UiElement Form(string name, float top) => new()
        {
            Name = name,
            Anchor = Anchor.At(0, top, 700, 300),
            Children =
            {
                new TextInput { Name = name + "Input", Anchor = Anchor.At(0, 0, 700, 80) },
                new Button { Name = name + "Other", Anchor = Anchor.At(0, 100, 300, 80), OnClick = { () => log.Add(name + " other") } },
                new Button { Name = name + "Submit", Anchor = Anchor.At(400, 100, 300, 80), IsDefault = true, OnClick = { () => log.Add(name) } },
            },
        };
        using var host = Host(new Canvas { Children = { Form("Names", 0), Form("Password", 400) } });
        host.Tap("NamesInput");
        Press(host, "Enter");
        // Both default buttons are on the canvas at once. Taking the first one found would log
        // "Names" again here.
        host.Tap("PasswordInput");
        Press(host, "Enter");
        Assert.Equal(["Names", "Password"], log);
    }

    [Fact]
    public void A_popup_takes_the_keyboard_from_the_screen_below_it()
    {
        var log = new List<string>();
        var input = new TextInput { Name = "Field", Anchor = Anchor.At(0, 0, 700, 80) };
        // Starts inactive so that the field can be filled first. It has its own default and cancel
        // buttons to answer Enter and Escape.
        var popup = new ControlGroup
        {
            Name = "Popup",
            Modal = true,
            Active = false,
            Children =
            {
                new Button { Name = "Shade", IsCancel = true, OnClick = { () => log.Add("cancel") } },
                new Button { Name = "Ok", Anchor = Anchor.Centre(300, 80), IsDefault = true, OnClick = { () => log.Add("ok") } },
            },
        };
        using var host = Host(new Canvas
        {
            Children =
            {
                input,
                new Button { Name = "Submit", Anchor = Anchor.At(0, 100, 300, 80), IsDefault = true, OnClick = { () => log.Add("submit") } },
                popup,
            },
        });
        host.Type("Field", "ab");
        // Opened after typing in the field below, which must nevertheless stay at "ab" through the
        // typing and Backspace that follow.
        popup.Active = true;
        Press(host, "type:cd");
        Press(host, "Backspace");
        Press(host, "Tab");
        Assert.Equal("ab", input.Value);
        // Submit on the screen below is a default button too, yet only the popup's Ok may answer.
        Press(host, "Enter");
        Press(host, "Escape");
        Assert.Equal(["ok", "cancel"], log);
    }

    [Fact]
    public void A_shortcut_key_presses_its_button_unless_an_input_is_typing()
    {
        var log = new List<string>();
        var input = new TextInput { Name = "Field", Anchor = Anchor.At(0, 0, 700, 80) };
        using var host = Host(new Canvas
        {
            Children =
            {
                input,
                new Button { Name = "One", Anchor = Anchor.At(0, 100, 300, 80), ShortcutKeys = { InputKey.D1, InputKey.Left }, OnClick = { () => log.Add("one") } },
                new Button { Name = "Menu", Anchor = Anchor.At(0, 200, 300, 80), ShortcutKeys = { InputKey.P }, Interactable = false, OnClick = { () => log.Add("menu") } },
            },
        });
        // No input has focus, so D1 and Left each press the first button. P belongs to a button
        // that is not interactable and adds nothing, which leaves two entries.
        Press(host, "D1");
        Press(host, "Left");
        Press(host, "P");
        Assert.Equal(["one", "one"], log);

        host.Tap("Field");
        // Typing a digit sends both a key and its text, so both go in before one step. The field
        // must take the text once while the key presses no button.
        host.Engine.Input.Key(InputKey.D1);
        host.Engine.Input.TypeText("1");
        host.Step();
        Assert.Equal("1", input.Value);
        Assert.Equal(2, log.Count);

        // Escape takes the focus from the field, and with it gone the shortcut works again.
        Press(host, "Escape");
        Assert.Null(host.Engine.FocusedInput);
        Press(host, "D1");
        Assert.Equal(3, log.Count);
    }
}
