namespace Kickvane.Engine;

/// <summary>
/// A UI control: a game object with a rectangle placed by <see cref="Anchor"/> inside its parent's rectangle
/// (or the canvas at the root). The engine lays the tree out every frame; <see cref="Bounds"/> is the result.
/// Later siblings draw above earlier ones and get the pointer first.
/// </summary>
public class UiElement : GameObject
{
    /// <summary>Where the control sits in its parent; fills it by default.</summary>
    public Anchor Anchor { get; set; } = Anchor.Fill;

    /// <summary>The control's rectangle in canvas units after the last layout.</summary>
    public UiRect Bounds { get; internal set; }

    /// <summary>Whether the control catches the pointer (and so hides what lies below it from clicks).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// Height this control takes in a <see cref="VerticalList"/>; when null the anchor's fixed height is used,
    /// or <see cref="VerticalList.DefaultItemHeight"/> when the anchor stretches.
    /// </summary>
    public float? LayoutHeight { get; set; }

    /// <summary>
    /// A modal control (a popup) covers everything drawn before it for the keyboard too: Tab and Enter only
    /// reach inputs and buttons drawn after the last active modal control.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>Children are drawn and hit only inside this control's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>True when no control group above (or on) this control has switched interaction off.</summary>
    public bool InteractableInHierarchy
    {
        get
        {
            for (GameObject? o = this; o is not null; o = o.Parent)
            {
                if (o is ControlGroup { Interactable: false })
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The product of the opacities of every control group above (and on) this control.</summary>
    public float OpacityInHierarchy
    {
        get
        {
            var a = 1f;
            for (GameObject? o = this; o is not null; o = o.Parent)
            {
                if (o is ControlGroup g)
                {
                    a *= g.Opacity;
                }
            }
            return a;
        }
    }

    /// <summary>
    /// The height this control wants at <paramref name="width"/>, used by lists: <see cref="LayoutHeight"/>, else
    /// the anchor's fixed height, else null (the list's default).
    /// </summary>
    public virtual float? MeasureHeight(float width) => LayoutHeight ?? Anchor.FixedHeight;

    /// <summary>Lays out the children inside <see cref="Bounds"/>; lists override this to stack them.</summary>
    protected internal virtual void LayoutChildren()
    {
        var count = Children.Count;
        for (var i = 0; i < count; i++)
        {
            UiLayout.Place(Children[i], Bounds);
        }
    }
}

/// <summary>Lays a UI tree out; plain objects in between pass their parent's rectangle through.</summary>
internal static class UiLayout
{
    public static void Place(GameObject o, UiRect parent)
    {
        if (!o.Active)
        {
            return;
        }
        if (o is UiElement e)
        {
            var b = e.Anchor.Place(parent);
            if (e is VerticalList { FitContent: true } list)
            {
                // A list that fits its content keeps its centre and takes the height of what it holds.
                var h = list.MeasureHeight(b.Width) ?? b.Height;
                b = b with { Y = b.Y + (b.Height - h) / 2, Height = h };
            }
            e.Bounds = b;
            e.LayoutChildren();
            return;
        }
        var count = o.Children.Count;
        for (var i = 0; i < count; i++)
        {
            Place(o.Children[i], parent);
        }
    }
}

/// <summary>The root of a screen's UI: fills the canvas. Scenes tag their main canvas "RootCanvas".</summary>
public class Canvas : UiElement
{
}

/// <summary>
/// A control group: fades everything under it by <see cref="Opacity"/> and, when not <see cref="Interactable"/>,
/// stops input to every control under it (they still cover what lies below).
/// </summary>
public class ControlGroup : UiElement
{
    /// <summary>0 (invisible) to 1 (opaque), multiplied into every control below.</summary>
    public float Opacity { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>When false, the group and everything below it let the pointer pass through.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>How an image's rectangle is drawn.</summary>
public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
}

/// <summary>An image: a rectangle filled with a tint colour, or a texture multiplied by the tint.</summary>
public class Image : UiElement
{
    public Image()
    {
        RaycastTarget = true;
    }

    /// <summary>The tint: the fill colour, or the colour the texture is multiplied by.</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>The texture to show, or null for a plain colour fill.</summary>
    public Textures.Texture? Texture { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 12;

    /// <summary>Keeps the texture's proportions inside the rectangle (letterboxed) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A picture: an image that shows a texture (a profile photo, a logo) with its proportions kept.</summary>
public class Picture : Image
{
    public Picture()
    {
        PreserveAspect = true;
        RaycastTarget = false;
    }
}

public enum TextAlign
{
    Start,
    Centre,
    End,
}

/// <summary>A text label. It takes no clicks: a click on it goes to the control under it or its parent.</summary>
public class Text : UiElement
{
    public Text()
    {
    }

    public Text(string value) => Value = value;

    public string Value { get; set; } = "";

    /// <summary>The height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    public Colour Colour { get; set; } = Colour.Black;

    public TextAlign Align { get; set; } = TextAlign.Centre;

    public TextAlign VerticalAlign { get; set; } = TextAlign.Centre;

    /// <summary>Breaks long text into lines that fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>A line wider than the box is cut short and ends in "…" instead of running past the box.</summary>
    public bool Ellipsis { get; set; }

    public bool Bold { get; set; }

    /// <summary>In a list, takes the height of its wrapped lines instead of a fixed height.</summary>
    public bool AutoHeight { get; set; }

    public override float? MeasureHeight(float width)
    {
        if (!AutoHeight || LayoutHeight is not null)
        {
            return base.MeasureHeight(width);
        }
        var measurer = Engine?.TextMeasurer ?? GameEngine.FallbackTextMeasurer;
        return TextWrap.Height(Value, FontSize, width, Wrap, measurer, Bold);
    }
}
