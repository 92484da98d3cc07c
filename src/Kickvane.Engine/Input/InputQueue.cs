using System.Numerics;

namespace Kickvane.Engine;

/// <summary>
/// Keys the UI reacts to. Typed characters arrive as text instead; a letter or digit key also arrives as a key
/// so that shortcuts (Ctrl+C, a button's key) work, and a focused input ignores those it does not edit with.
/// </summary>
public enum InputKey
{
    Backspace,
    Tab,
    Enter,
    Escape,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    A,
    C,
    E,
    F,
    P,
    V,
    X,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
}

/// <summary>Modifier keys held down with a key.</summary>
[Flags]
public enum InputModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
}

/// <summary>One input event, in canvas units for pointer positions.</summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Position,
    float Amount = 0,
    string? Text = null,
    InputKey Key = default,
    InputModifiers Modifiers = InputModifiers.None);

public enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Wheel,
    Text,
    Key,
}

/// <summary>
/// Input waiting for the next frame. Hosts (the desktop window, the headless test host) add events between
/// frames; the engine delivers them at the start of the next frame, in order.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> events = new();

    /// <summary>Where the pointer was last seen, in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    public int PendingCount => events.Count;

    /// <summary>The pointer pressed at a place; with Shift held a press in a text input extends its selection.</summary>
    public void PointerDown(Vector2 at, InputModifiers modifiers = InputModifiers.None) =>
        Push(new InputEvent(InputEventKind.PointerDown, at, Modifiers: modifiers));

    public void PointerUp(Vector2 at) => Push(new InputEvent(InputEventKind.PointerUp, at));

    public void PointerMove(Vector2 at) => Push(new InputEvent(InputEventKind.PointerMove, at));

    /// <summary>A press and release at the same place: a tap or a click.</summary>
    public void Tap(Vector2 at)
    {
        PointerDown(at);
        PointerUp(at);
    }

    /// <summary>A wheel turn at a place; positive <paramref name="amount"/> scrolls content up (towards its end).</summary>
    public void Wheel(Vector2 at, float amount) => Push(new InputEvent(InputEventKind.Wheel, at, amount));

    /// <summary>Typed (or pasted) text for the focused input.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Push(new InputEvent(InputEventKind.Text, PointerPosition, Text: text));
        }
    }

    public void Key(InputKey key, InputModifiers modifiers = InputModifiers.None) =>
        Push(new InputEvent(InputEventKind.Key, PointerPosition, Key: key, Modifiers: modifiers));

    private void Push(InputEvent e)
    {
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove or InputEventKind.Wheel)
        {
            PointerPosition = e.Position;
        }
        events.Add(e);
    }

    internal void DrainInto(List<InputEvent> target)
    {
        target.AddRange(events);
        events.Clear();
    }
}
