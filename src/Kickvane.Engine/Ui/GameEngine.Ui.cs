using System.Numerics;

namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<InputEvent> inputBatch = new();
    private Button? pressedButton;
    private UiElement? pressedElement;

    /// <summary>The measure used where no engine is at hand.</summary>
    public static ITextMeasurer FallbackTextMeasurer { get; } = new ApproximateTextMeasurer();

    /// <summary>How text is measured for layout; the desktop app sets its font's metrics here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer;

    /// <summary>Input waiting for the next frame.</summary>
    public InputQueue Input { get; }

    /// <summary>The app's templates and assets by path.</summary>
    public ResourceCatalog Resources { get; }

    /// <summary>The canvas rectangle every root control is placed in.</summary>
    public UiRect CanvasRect => new(0, 0, Options.CanvasSize.X, Options.CanvasSize.Y);

    /// <summary>The text input that takes typed text, or null.</summary>
    public TextInput? FocusedInput { get; private set; }

    /// <summary>The button under a pressed pointer, drawn as held down; null when none is held.</summary>
    public Button? PressedButton => pressedButton is { IsDestroyed: false } ? pressedButton : null;

    /// <summary>The control the pointer is over (for hover looks), or null.</summary>
    public UiElement? HoveredElement { get; private set; }

    /// <summary>Gives the keyboard to <paramref name="input"/> (or to nothing).</summary>
    public void Focus(TextInput? input) => FocusedInput = input is { CanTakeInput: true } ? input : null;

    /// <summary>Lays out every UI tree of the active scene and the survivors on the canvas.</summary>
    public void LayoutUi()
    {
        var canvas = CanvasRect;
        LayoutScene(ActiveScene, canvas);
        LayoutScene(PersistentScene, canvas);
    }

    /// <summary>
    /// The topmost control at <paramref name="at"/> that catches the pointer, or null. Controls are hit in reverse
    /// drawing order; clipped children are hit only inside their clipping parent; groups that do not block
    /// the pointer let it pass.
    /// </summary>
    public UiElement? HitTest(Vector2 at)
    {
        var hit = HitScene(PersistentScene, at);
        return hit ?? HitScene(ActiveScene, at);
    }

    private static void LayoutScene(Scene scene, UiRect canvas)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            UiLayout.Place(roots[i], canvas);
        }
    }

    private static UiElement? HitScene(Scene scene, Vector2 at)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitObject(roots[i], at);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static UiElement? HitObject(GameObject o, Vector2 at)
    {
        if (!o.Active || o.IsDestroyed)
        {
            return null;
        }
        if (o is ControlGroup { BlocksRaycasts: false })
        {
            return null;
        }
        var e = o as UiElement;
        if (e is { ClipChildren: true } && !e.Bounds.Contains(at))
        {
            return null;
        }
        for (var i = o.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitObject(o.Children[i], at);
            if (hit is not null)
            {
                return hit;
            }
        }
        return e is { RaycastTarget: true } && e.Bounds.Contains(at) ? e : null;
    }

    private void DeliverInput()
    {
        Input.DrainInto(inputBatch);
        if (inputBatch.Count == 0)
        {
            return;
        }
        foreach (var e in inputBatch)
        {
            try
            {
                Deliver(e);
            }
            catch (Exception ex)
            {
                ReportError(ex);
            }
        }
        inputBatch.Clear();
    }

    private void Deliver(InputEvent e)
    {
        if (FocusedInput is { CanTakeInput: false })
        {
            FocusedInput = null;
        }
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                HoveredElement = HitTest(e.Position);
                break;
            case InputEventKind.PointerDown:
                pressedElement = HitTest(e.Position);
                pressedButton = FindUp<Button>(pressedElement);
                break;
            case InputEventKind.PointerUp:
                PointerUp(e.Position);
                break;
            case InputEventKind.Wheel:
                if (FindUp<VerticalList>(HitTest(e.Position), static l => l.Scrollable) is { } list)
                {
                    list.ScrollBy(e.Amount);
                    list.LayoutChildren();
                }
                break;
            case InputEventKind.Text:
                FocusedInput?.Append(e.Text ?? "");
                break;
            case InputEventKind.Key:
                Key(e.Key);
                break;
        }
    }

    private void PointerUp(Vector2 at)
    {
        var hit = HitTest(at);
        var button = FindUp<Button>(hit);
        var pressed = pressedButton;
        var pressedOn = pressedElement;
        pressedButton = null;
        pressedElement = null;

        var input = FindUp<TextInput>(hit);
        if (input is not null && ReferenceEquals(FindUp<TextInput>(pressedOn), input))
        {
            Focus(input);
        }
        else if (hit is not null || pressedOn is not null)
        {
            FocusedInput = null;
        }

        if (button is not null && ReferenceEquals(button, pressed))
        {
            button.Click();
        }
    }

    private void Key(InputKey key)
    {
        switch (key)
        {
            case InputKey.Backspace:
                FocusedInput?.Backspace();
                break;
            case InputKey.Escape:
                FocusedInput = null;
                break;
            case InputKey.Tab:
                FocusNextInput();
                break;
            case InputKey.Enter:
                PressDefaultButton();
                break;
        }
    }

    /// <summary>Moves the keyboard to the next input (in drawing order, wrapping) above the topmost modal control.</summary>
    public void FocusNextInput()
    {
        var inputs = new List<TextInput>();
        foreach (var o in ReachableByKeyboard())
        {
            if (o is TextInput { CanTakeInput: true } t)
            {
                inputs.Add(t);
            }
        }
        if (inputs.Count == 0)
        {
            return;
        }
        var at = FocusedInput is null ? -1 : inputs.IndexOf(FocusedInput);
        FocusedInput = inputs[(at + 1) % inputs.Count];
    }

    /// <summary>Presses the last default button drawn above the topmost modal control, if it can be clicked.</summary>
    public bool PressDefaultButton()
    {
        Button? candidate = null;
        foreach (var o in ReachableByKeyboard())
        {
            if (o is Button { IsDefault: true, CanBeClicked: true } b)
            {
                candidate = b;
            }
        }
        return candidate?.Click() ?? false;
    }

    /// <summary>Active objects in drawing order, from the last active modal control on.</summary>
    private List<GameObject> ReachableByKeyboard()
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            if (o is UiElement { Modal: true })
            {
                list.Clear();
            }
            list.Add(o);
        }
        return list;
    }

    private static T? FindUp<T>(GameObject? o, Func<T, bool>? accept = null) where T : class
    {
        for (; o is not null; o = o.Parent)
        {
            if (o is T t && (accept is null || accept(t)))
            {
                return t;
            }
        }
        return null;
    }
}
