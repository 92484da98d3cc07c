using System.Numerics;
using Kickvane.Engine;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// The window's input as the windowing layer reports it, one event at a time, kept in order until the next
/// frame takes it. Reading the window's state once a frame loses a click whose press and release fall between
/// two frames (a quick click, a touchpad tap), a key pressed and let go as fast, and all but the last wheel
/// turn; this keeps every one of them.
/// </summary>
public sealed class WindowEventQueue
{
    /// <summary>Windowing-layer codes: actions and the left button.</summary>
    public const int Release = 0;
    public const int Press = 1;
    public const int Repeat = 2;
    public const int LeftButton = 0;
    public const int ShiftMod = 0x1;
    public const int ControlMod = 0x2;

    private readonly List<RawEvent> events = new();
    private Vector2 pointer;
    private bool pointerKnown;

    /// <summary>Events waiting for the next frame.</summary>
    public int PendingCount => events.Count;

    public void CursorMoved(double x, double y) => events.Add(new RawEvent(RawKind.Move, new Vector2((float)x, (float)y)));

    public void MouseButton(int button, int action, int mods) =>
        events.Add(new RawEvent(RawKind.Button, default, button, action, mods));

    public void Scrolled(double x, double y) => events.Add(new RawEvent(RawKind.Scroll, new Vector2((float)x, (float)y)));

    public void KeyChanged(int key, int action, int mods) => events.Add(new RawEvent(RawKind.Key, default, key, action, mods));

    public void CharTyped(uint codepoint) => events.Add(new RawEvent(RawKind.Char, default, (int)codepoint));

    /// <summary>
    /// Hands every waiting event to the engine's input in the order it happened. <paramref name="toCanvas"/> turns
    /// window coordinates into canvas units; <paramref name="key"/> maps a key code (and whether it is a repeat)
    /// to the engine's key, or null for keys the engine does not hear; <paramref name="pointerNow"/> is where the
    /// pointer is, for events that came before any move this run.
    /// </summary>
    public void DeliverTo(InputQueue input, Func<Vector2, Vector2> toCanvas, Func<int, bool, InputKey?> key, Vector2 pointerNow)
    {
        if (!pointerKnown)
        {
            pointer = pointerNow;
            pointerKnown = true;
        }
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case RawKind.Move:
                    pointer = e.At;
                    input.PointerMove(toCanvas(pointer));
                    break;
                case RawKind.Button when e.Code == LeftButton && e.Action == Press:
                    input.PointerDown(toCanvas(pointer), Modifiers(e.Mods));
                    break;
                case RawKind.Button when e.Code == LeftButton && e.Action == Release:
                    input.PointerUp(toCanvas(pointer));
                    break;
                case RawKind.Scroll when e.At.Y != 0:
                    input.Wheel(toCanvas(pointer), -e.At.Y * 60);
                    break;
                case RawKind.Key when e.Action != Release && key(e.Code, e.Action == Repeat) is { } k:
                    input.Key(k, Modifiers(e.Mods));
                    break;
                case RawKind.Char when e.Code is >= 32 and <= 0x10FFFF and (< 0xD800 or > 0xDFFF):
                    input.TypeText(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        events.Clear();
    }

    private static InputModifiers Modifiers(int mods) =>
        ((mods & ShiftMod) != 0 ? InputModifiers.Shift : InputModifiers.None) |
        ((mods & ControlMod) != 0 ? InputModifiers.Control : InputModifiers.None);

    private enum RawKind
    {
        Move,
        Button,
        Scroll,
        Key,
        Char,
    }

    private readonly record struct RawEvent(RawKind Kind, Vector2 At, int Code = 0, int Action = 0, int Mods = 0);
}
