using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// One selectable kit: the shirt in its colour and pattern with the kit's name, a highlight ring while it is
/// selected, and a tag saying whether it is the home or away kit. It builds its own controls; its object is the
/// UI object the kits screen passes to <see cref="KitController.KitPressed"/>.
/// </summary>
public sealed class KitButton : Component
{
    public const float DimmedOpacity = 0.5f;

    private static readonly Colour HighlightColour = Colour.FromHex("#FFD23F");

    /// <summary>The kit this button stands for.</summary>
    public KitColour kitColour;

    /// <summary>Shown while the kit is selected.</summary>
    public readonly Image highlight;

    /// <summary>The button's own group: dimmed and deaf while the kit may not be picked.</summary>
    public readonly ControlGroup group;

    /// <summary>The control a player taps.</summary>
    public readonly Button tap;

    private readonly Text role;
    private bool isSelected;
    private bool isActive = true;

    public KitButton(KitColour kit)
    {
        kitColour = kit;
        highlight = new Image { Name = $"Kit{kit}Highlight", Shape = ImageShape.Rounded, CornerRadius = 30, Colour = HighlightColour, RaycastTarget = false, Active = false };
        role = new Text { Name = $"Kit{kit}Role", Anchor = Anchor.Band(14, 34, 10, 10), FontSize = 24, Bold = true, Colour = Theme.Accent };
        tap = new Button
        {
            Name = $"Kit{kit}",
            Anchor = Anchor.Inset(8),
            Colour = Colour.White,
            CornerRadius = 24,
            Children =
            {
                role,
                new Picture { Name = $"Kit{kit}Shirt", Anchor = Anchor.Inset(18, 48, 18, 64), Texture = KitStyle.Shirt(kit) },
                new Text { Name = $"Kit{kit}Name", Value = KitStyle.NameOf(kit), Anchor = Anchor.BandFromBottom(14, 44, 6, 6), FontSize = 24, Bold = true, Colour = Theme.Ink, Wrap = false },
            },
        };
        group = new ControlGroup { Name = $"Kit{kit}Group", Children = { highlight, tap } };
    }

    /// <summary>Selected: the highlight shows.</summary>
    public bool selected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            highlight.Active = value;
        }
    }

    /// <summary>Active: the kit may be picked; an inactive one is drawn at half opacity and takes no taps.</summary>
    public bool active
    {
        get => isActive;
        set
        {
            isActive = value;
            group.Interactable = value;
            group.Opacity = value ? 1 : DimmedOpacity;
        }
    }

    /// <summary>The tag over the shirt: "HOME", "AWAY", both, or nothing.</summary>
    public string Role
    {
        get => role.Value;
        set => role.Value = value;
    }

    protected override void Awake() => GameObject.Children.Add(group);
}
