using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// One titled list of matches with its count and a control that opens the whole list. Setting
/// <see cref="matches"/> rebuilds the rows from nothing with the labels, colours, callbacks and
/// <see cref="showScore"/> set at that moment; the owner writes the title and the count. Rows are made only
/// for the matches in view (the list may be long) and filled again for others as it scrolls.
/// </summary>
public sealed class MatchGroup : Component
{
    public static readonly Colour ButtonBlue = Theme.Accent;
    public static readonly Colour ButtonGrey = Theme.Panel;

    private List<Match> _matches = [];
    private SeparatedRows<Match>? rows;
    private RowLook look;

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

    /// <summary>Where the rows' pictures are kept as they arrive; a panel of groups shares one between them.</summary>
    public PictureShelf pictures = new();

    /// <summary>The matches listed; setting the list rebuilds the rows.</summary>
    public List<Match> matches
    {
        get => _matches;
        set
        {
            _matches = value ?? [];
            Rebuild();
        }
    }

    /// <summary>The rows made now (those in view and near it), in order.</summary>
    public IEnumerable<MatchItemSlim> Rows => matchList.ItemsInView.Select(o => o.GetComponent<MatchItemSlim>()).OfType<MatchItemSlim>();

    /// <summary>Every row and separator made now, in order.</summary>
    public IReadOnlyList<GameObject> Made => matchList.ItemsInView;

    /// <summary>
    /// Scrolls the list (through the scrolling list it lies in) until the row of <paramref name="match"/> is in
    /// view, and returns it; none when the group does not list that match.
    /// </summary>
    public MatchItemSlim? ScrollTo(Match match)
    {
        var entry = _matches.IndexOf(match);
        return entry < 0 ? null : matchList.ScrollItemIntoView(SeparatedRows<Match>.RowIndex(entry))?.GetComponent<MatchItemSlim>();
    }

    /// <summary>What every row of one rebuild looks like and does, as the group was set when it began.</summary>
    private readonly record struct RowLook(
        string Text1, string Text2, Colour TextColour1, Colour TextColour2, Colour Colour1, Colour Colour2,
        Action<Match>? Callback1, Action<Match>? Callback2, Action<Match>? Click, bool ShowScore);

    private void Rebuild()
    {
        look = new RowLook(button1Text, button2Text, button1TextColor, button2TextColor, button1Color, button2Color,
            button1Callback, button2Callback, itemClick, showScore);
        pictures.RetryFailed();
        rows ??= new SeparatedRows<Match>(MakeRow, () => separatorTemplate(), static (row, match) => row.GetComponent<MatchItemSlim>()!.match = match);
        rows.ShowIn(matchList, _matches);
    }

    /// <summary>A row as this rebuild makes them: its buttons, labels and score set, its taps calling the callbacks with its match of the moment.</summary>
    private GameObject MakeRow()
    {
        var row = rowTemplate();
        var item = row.GetComponent<MatchItemSlim>()
            ?? throw new InvalidOperationException("A match group's row template must make a row with a MatchItemSlim on its root.");
        item.pictures = pictures;
        var l = look;
        if (l.Click is { } click)
        {
            item.Row.OnClick.Add(() =>
            {
                if (item.match is { } m)
                {
                    click(m);
                }
            });
        }
        else
        {
            item.Row.RaycastTarget = false;
        }
        SetUp(item.button1, l.Callback1, l.Colour1, l.Text1, l.TextColour1, c => item.button1Callback = c);
        SetUp(item.button2, l.Callback2, l.Colour2, l.Text2, l.TextColour2, c => item.button2Callback = c);
        item.ScoreFrame.Active = l.ShowScore;
        item.user_winning.Active = l.ShowScore;
        if (!l.ShowScore)
        {
            item.NameY = 0;
        }
        return row;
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
