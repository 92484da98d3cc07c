using System.Numerics;

namespace Kickvane.Engine;

public sealed partial class GameEngine
{
    private readonly List<InputEvent> inputBatch = new();
    private Button? pressedButton;
    private UiElement? pressedElement;
    private TextInput? draggedInput;
    private TextInput? lastPressedInput;
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressAt;
    private VerticalList? heldList;
    private Vector2 heldAt;
    private float heldOffset;
    private bool draggingList;
    private bool draggingBar;

    /// <summary>How far (canvas units) a press on a list moves before it scrolls the list instead of pressing a button.</summary>
    public const float DragThreshold = 12;

    /// <summary>Two presses on one input within this many seconds, close together, select a word.</summary>
    public const double DoubleClickSeconds = 0.4;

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

    /// <summary>The clipboard copy, cut and paste use; the desktop app sets the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The button under a pressed pointer, drawn as held down; null when none is held.</summary>
    public Button? PressedButton => pressedButton is { IsDestroyed: false } ? pressedButton : null;

    /// <summary>The control the pointer is over (for hover looks), or null.</summary>
    public UiElement? HoveredElement { get; private set; }

    /// <summary>
    /// Gives the keyboard to <paramref name="input"/> (or to nothing). An input reached by the keyboard has all its
    /// text selected, so typing replaces it, as on a desktop; one reached by the mouse gets the caret where it was pressed.
    /// </summary>
    public void Focus(TextInput? input, bool selectAll = false)
    {
        FocusedInput = input is { CanTakeInput: true } ? input : null;
        if (selectAll)
        {
            FocusedInput?.SelectAll();
        }
    }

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

    private UiElement? HitScene(Scene scene, Vector2 at)
    {
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitObject(roots[i], at, CanvasRect);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <remarks>
    /// <paramref name="clip"/> is what the clipping parents leave visible. A list's items outside it are passed
    /// over with all they hold, as the renderer passes over them: what is not drawn is not hit, and a long list
    /// costs a test of each item's rectangle rather than a walk through every row.
    /// </remarks>
    private static UiElement? HitObject(GameObject o, Vector2 at, UiRect clip)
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
        if (e is { ClipChildren: true })
        {
            if (!e.Bounds.Contains(at))
            {
                return null;
            }
            clip = clip.Intersect(e.Bounds);
        }
        var list = o as VerticalList;
        for (var i = o.Children.Count - 1; i >= 0; i--)
        {
            var child = o.Children[i];
            if (list is not null && child is UiElement item && !VerticalList.ItemInView(item, clip))
            {
                continue;
            }
            var hit = HitObject(child, at, clip);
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
                if (draggedInput is { CanTakeInput: true } dragged)
                {
                    dragged.DragTo(e.Position.X);
                }
                DragList(e.Position);
                break;
            case InputEventKind.PointerDown:
                pressedElement = HitTest(e.Position);
                pressedButton = FindUp<Button>(pressedElement);
                PressInput(e);
                HoldList(e.Position);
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
                if (KeyboardInput() is { } typingInto)
                {
                    typingInto.Insert(e.Text ?? "");
                }
                break;
            case InputEventKind.Key:
                Key(e.Key, e.Modifiers);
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
        draggedInput = null;
        heldList = null;
        draggingList = false;
        draggingBar = false;

        // A press on an input took the keyboard already, and a drag out of it keeps it.
        if (FindUp<TextInput>(pressedOn) is null && (hit is not null || pressedOn is not null) && button is not { KeepsInputFocus: true })
        {
            FocusedInput = null;
        }

        if (button is not null && ReferenceEquals(button, pressed))
        {
            button.Click();
        }
    }

    /// <summary>
    /// A press inside a scrolling list takes hold of it: on its scrollbar the thumb follows the pointer at once;
    /// elsewhere the content follows once the pointer has moved past <see cref="DragThreshold"/>, and the button
    /// under the press is then let go without a click. A press on a text input selects text instead.
    /// </summary>
    private void HoldList(Vector2 at)
    {
        heldList = null;
        draggingList = false;
        draggingBar = false;
        if (draggedInput is not null || FindUp<VerticalList>(pressedElement, static l => l.Scrollable && l.MaxScroll > 0) is not { } list)
        {
            return;
        }
        heldList = list;
        heldAt = at;
        heldOffset = list.ScrollOffset;
        if (list.GrabsScrollbar(at))
        {
            draggingBar = true;
            draggingList = true;
            pressedButton = null;
            if (!list.ScrollbarThumb.Contains(at))
            {
                // A press on the track beside the thumb brings the thumb's middle under the pointer.
                var thumb = list.ScrollbarThumb;
                list.ScrollBy((at.Y - thumb.Centre.Y) * list.ContentPerThumbUnit);
                list.LayoutChildren();
                heldOffset = list.ScrollOffset;
            }
        }
    }

    /// <summary>
    /// Lets go, without a click, of a press on <paramref name="item"/> or anything in it: a long list has put the
    /// object aside as it scrolled out of view, and will fill it again for another entry.
    /// </summary>
    internal void LetGoOfPressIn(GameObject item)
    {
        for (GameObject? o = pressedElement ?? pressedButton; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, item))
            {
                pressedButton = null;
                pressedElement = null;
                return;
            }
        }
    }

    private void DragList(Vector2 at)
    {
        if (heldList is not { } list || list.IsDestroyed || !list.ActiveInHierarchy)
        {
            heldList = null;
            return;
        }
        var dy = at.Y - heldAt.Y;
        if (!draggingList)
        {
            if (MathF.Abs(dy) < DragThreshold)
            {
                return;
            }
            draggingList = true;
            pressedButton = null;
        }
        list.ScrollTo(draggingBar ? heldOffset + dy * list.ContentPerThumbUnit : heldOffset - dy);
        list.LayoutChildren();
    }

    /// <summary>
    /// A press on a text input gives it the keyboard and puts the caret under the pointer (Shift extends the
    /// selection to it); holding the press and moving selects; a second press soon after selects a word.
    /// </summary>
    private void PressInput(InputEvent e)
    {
        var input = FindUp<TextInput>(pressedElement);
        if (input is null || !input.CanTakeInput)
        {
            draggedInput = null;
            return;
        }
        var now = Clock.Time;
        var twice = ReferenceEquals(lastPressedInput, input) && now - lastPressTime <= DoubleClickSeconds
            && Vector2.Distance(lastPressAt, e.Position) < 12;
        Focus(input);
        if (twice)
        {
            input.SelectWordAt(e.Position.X);
            draggedInput = null;
            lastPressTime = double.NegativeInfinity;
            return;
        }
        input.PressAt(e.Position.X, e.Modifiers.HasFlag(InputModifiers.Shift));
        draggedInput = input;
        lastPressedInput = input;
        lastPressTime = now;
        lastPressAt = e.Position;
    }

    /// <summary>The focused input, if the keyboard can reach it now (no popup covers it).</summary>
    private TextInput? KeyboardInput()
    {
        if (FocusedInput is not { CanTakeInput: true } input)
        {
            return null;
        }
        return ReachableByKeyboard().Contains(input) ? input : null;
    }

    /// <summary>
    /// A key goes first to the focused input (editing keys; a letter or digit it types is not a shortcut), then
    /// to the form: Tab and Shift+Tab move between inputs, Enter presses the form's main button, Escape backs
    /// out (the cancel button of the topmost popup or panel, else the input lets go); then to a button that
    /// has the key as its shortcut.
    /// </summary>
    private void Key(InputKey key, InputModifiers modifiers)
    {
        var input = KeyboardInput();
        if (input is not null)
        {
            if (input.HandleKey(key, modifiers, Clipboard))
            {
                return;
            }
            if (key is not (InputKey.Tab or InputKey.Enter or InputKey.Escape or InputKey.PageUp or InputKey.PageDown))
            {
                return;
            }
        }
        switch (key)
        {
            case InputKey.Tab:
                FocusNextInput(modifiers.HasFlag(InputModifiers.Shift) ? -1 : 1);
                return;
            case InputKey.Enter when input is not null:
                PressDefaultButton(input);
                return;
            case InputKey.Escape:
                if (PressCancelButton())
                {
                    return;
                }
                if (FocusedInput is not null)
                {
                    FocusedInput = null;
                    return;
                }
                break;
        }
        if (PressShortcut(key))
        {
            return;
        }
        if (KeyboardList() is { } list && list.ScrollByKey(key))
        {
            return;
        }
        if (key == InputKey.Enter)
        {
            PressDefaultButton();
        }
    }

    /// <summary>
    /// Moves the keyboard to the next input (or the one before, for <paramref name="step"/> −1) in reading order,
    /// top to bottom and left to right, wrapping, among those above the topmost modal control.
    /// </summary>
    public void FocusNextInput(int step = 1)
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
        var ordered = inputs.OrderBy(t => MathF.Round(t.Bounds.Y / RowTolerance)).ThenBy(t => t.Bounds.X).ToList();
        var at = FocusedInput is null ? -1 : ordered.IndexOf(FocusedInput);
        var next = at < 0
            ? (step > 0 ? 0 : ordered.Count - 1)
            : ((at + step) % ordered.Count + ordered.Count) % ordered.Count;
        Focus(ordered[next], selectAll: true);
    }

    /// <summary>Inputs whose tops are this close (in canvas units) count as one row for Tab.</summary>
    private const float RowTolerance = 24;

    /// <summary>
    /// Presses the main button of the form <paramref name="from"/> belongs to: the default button in the
    /// nearest group above the input that has one. Without an input, the last default button drawn above the
    /// topmost modal control. Only buttons that can be clicked count.
    /// </summary>
    public bool PressDefaultButton(TextInput? from = null)
    {
        var reachable = ReachableByKeyboard();
        if (from is not null)
        {
            for (var o = from.Parent; o is not null; o = o.Parent)
            {
                Button? inForm = null;
                foreach (var d in o.SelfAndDescendants())
                {
                    if (d is Button { IsDefault: true, CanBeClicked: true } b && reachable.Contains(b))
                    {
                        inForm = b;
                    }
                }
                if (inForm is not null)
                {
                    return inForm.Click();
                }
            }
            return false;
        }
        Button? candidate = null;
        foreach (var o in reachable)
        {
            if (o is Button { IsDefault: true, CanBeClicked: true } b)
            {
                candidate = b;
            }
        }
        return candidate?.Click() ?? false;
    }

    /// <summary>Presses the last cancel button drawn above the topmost modal control, if one can be clicked.</summary>
    public bool PressCancelButton()
    {
        Button? candidate = null;
        foreach (var o in ReachableByKeyboard())
        {
            if (o is Button { IsCancel: true, CanBeClicked: true } b)
            {
                candidate = b;
            }
        }
        return candidate?.Click() ?? false;
    }

    /// <summary>Presses the last button above the topmost modal control that has <paramref name="key"/> as a shortcut.</summary>
    public bool PressShortcut(InputKey key)
    {
        Button? candidate = null;
        foreach (var o in ReachableByKeyboard())
        {
            if (o is Button { CanBeClicked: true } b && b.ShortcutKeys.Contains(key))
            {
                candidate = b;
            }
        }
        return candidate?.Click() ?? false;
    }

    /// <summary>
    /// The list the navigation keys scroll: the scrolling list under the pointer, or else the tallest one the
    /// keyboard can reach that has content to scroll.
    /// </summary>
    public VerticalList? KeyboardList()
    {
        var reachable = ReachableByKeyboard();
        if (FindUp<VerticalList>(HoveredElement, static l => l.Scrollable && l.MaxScroll > 0) is { } under && reachable.Contains(under))
        {
            return under;
        }
        VerticalList? best = null;
        foreach (var o in reachable)
        {
            if (o is VerticalList { Scrollable: true } l && l.MaxScroll > 0 && (best is null || l.Bounds.Height > best.Bounds.Height))
            {
                best = l;
            }
        }
        return best;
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
