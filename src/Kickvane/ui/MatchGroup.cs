using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// One titled list of matches with its count and a control that opens the whole list. Setting
/// <see cref="matches"/> rebuilds the rows from nothing with the labels, colours, callbacks and
/// <see cref="showScore"/> set at that moment; the owner writes the title and the count.
/// </summary>
public sealed class MatchGroup : Component
{
    public static readonly Colour ButtonBlue = Theme.Accent;
    public static readonly Colour ButtonGrey = Theme.Panel;

    private List<Match> _matches = [];
    private readonly List<GameObject> rowsMade = [];

    public Text title = null!;
    public Text matchCount = null!;
    public VerticalList matchList = null!;
    public Func<Button> rowTemplate = MatchItemSlim.Create;
    public Func<GameObject> separatorTemplate = Separator;

    public string button1Text = "Poke";
    public string button2Text = "Cancel";
    public Colour button1TextColor = Colour.White;
    public Colour button2TextColor = Theme.Danger;
    public Colour button1Color = ButtonBlue;
    public Colour button2Color = ButtonGrey;
    public Action<Match>? button1Callback;
    public Action<Match>? button2Callback;
    public Action<Match>? itemClick;
    public Button allButton = null!;
    public bool showScore = true;

    /// <summary>The rows on show; setting the list rebuilds them.</summary>
    public List<Match> matches
    {
        get => _matches;
        set
        {
            _matches = value ?? [];
            Rebuild();
        }
    }

    /// <summary>The rows of the last rebuild, in order.</summary>
    public IEnumerable<MatchItemSlim> Rows => rowsMade.Select(o => o.GetComponent<MatchItemSlim>()).OfType<MatchItemSlim>();

    /// <summary>Every row and separator the last rebuild made, in creation order.</summary>
    public IReadOnlyList<GameObject> Made => rowsMade;

    private void Rebuild()
    {
        // Last first: each row leaves the end of the list's children, so nothing behind it has to move up.
        for (var i = rowsMade.Count - 1; i >= 0; i--)
        {
            rowsMade[i].Destroy();
        }
        rowsMade.Clear();
        for (var i = 0; i < _matches.Count; i++)
        {
            if (i > 0)
            {
                var separator = separatorTemplate();
                matchList.Children.Add(separator);
                rowsMade.Add(separator);
            }
            var row = rowTemplate();
            matchList.Children.Add(row);
            rowsMade.Add(row);
            var item = row.GetComponent<MatchItemSlim>()
                ?? throw new InvalidOperationException("A match group's row template must make a row with a MatchItemSlim on its root.");
            item.match = _matches[i];
            if (itemClick is { } click)
            {
                item.Row.OnClick.Add(() => click(item.match!));
            }
            else
            {
                item.Row.RaycastTarget = false;
            }
            SetUp(item.button1, button1Callback, button1Color, button1Text, button1TextColor, c => item.button1Callback = c);
            SetUp(item.button2, button2Callback, button2Color, button2Text, button2TextColor, c => item.button2Callback = c);
            item.ScoreFrame.Active = showScore;
            item.user_winning.Active = showScore;
            if (!showScore)
            {
                item.NameY = 0;
            }
        }
    }

    private static void SetUp(Button button, Action<Match>? callback, Colour fill, string label, Colour labelColour, Action<Action<Match>> wire)
    {
        if (callback is null)
        {
            button.Active = false;
            return;
        }
        button.Colour = fill;
        if (button.Label is { } text)
        {
            text.Value = label;
            text.Colour = labelColour;
        }
        wire(callback);
    }

    /// <summary>A hairline between two rows.</summary>
    public static GameObject Separator() => new Image { Name = "Separator", LayoutHeight = 2, Colour = Theme.Panel, RaycastTarget = false };

    /// <summary>
    /// The group as a panel makes it: the title with the count beside it and the "See all" control, over a white
    /// card of rows that grows with them.
    /// </summary>
    public static VerticalList Create()
    {
        var group = new MatchGroup
        {
            title = new Text { Name = "Title", Anchor = Anchor.Inset(8, 0, 260, 0), FontSize = 28, Bold = true, Colour = Colour.White, Align = TextAlign.Start, Wrap = false },
            matchCount = new Text { Name = "MatchCount", FontSize = 22, Bold = true, Colour = Theme.Ink, Wrap = false },
            matchList = new VerticalList { Name = "MatchList", FitContent = true, Spacing = 0, Background = Colour.White, CornerRadius = 20 },
            allButton = new Button
            {
                Name = "AllButton",
                Anchor = new Anchor(new(1, 0), new(1, 1), new(-150, 6), new(-4, -6)),
                Colour = new Colour(1, 1, 1, 0.14f),
                CornerRadius = 16,
                Children = { new Text { Name = "Label", Value = "See all", FontSize = 22, Bold = true, Colour = Colour.White, Wrap = false } },
            },
        };
        return new VerticalList
        {
            Name = "MatchGroup",
            FitContent = true,
            Spacing = 10,
            Children =
            {
                new UiElement
                {
                    Name = "GroupHeader",
                    LayoutHeight = 56,
                    Children =
                    {
                        group.title,
                        new Image
                        {
                            Name = "CountBadge",
                            Anchor = new Anchor(new(1, 0.5f), new(1, 0.5f), new(-236, -18), new(-168, 18)),
                            Colour = Colour.FromHex("#FFD23F"),
                            Shape = ImageShape.Rounded,
                            CornerRadius = 18,
                            RaycastTarget = false,
                            Children = { group.matchCount },
                        },
                        group.allButton,
                    },
                },
                group.matchList,
            },
            Components = { group },
        };
    }
}
