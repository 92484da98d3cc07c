using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

/// <summary>
/// The home screen's stack of match groups: one per list of the home record that holds a match, in a fixed
/// order, each with its title, the server's count, its buttons and its control for the whole list.
/// </summary>
public sealed class MatchesPanel : Component
{
    public static readonly Colour AcceptGreen = new(0, 0.5f, 0, 1);

    private readonly List<(MatchType type, GameObject root)> groupsMade = [];

    /// <summary>The rows' pictures, kept from one refresh to the next.</summary>
    private readonly PictureShelf pictures = new();

    public MatchCounts? matchCounts;
    public MatchList? match_lists;
    public Func<VerticalList> groupTemplate = MatchGroup.Create;
    public Action<Match>? active_turn_click;
    public Action<Match>? active_turn_cancel;
    public Action<Match>? challenge_received_accept;
    public Action<Match>? challenge_received_refuse;
    public Action<Match>? challenge_sent_poke;
    public Action<Match>? challenge_sent_cancel;
    public Action<Match>? awaiting_turn_poke;
    public Action<Match>? awaiting_turn_cancel;
    public Action<MatchType>? allCallback;

    /// <summary>The groups of the last refresh, in order.</summary>
    public IReadOnlyList<MatchGroup> Groups => groupsMade.Select(g => g.root.GetComponent<MatchGroup>()!).ToList();

    /// <summary>The list kinds shown, in order.</summary>
    public IReadOnlyList<MatchType> ShownTypes => groupsMade.Select(g => g.type).ToList();

    /// <summary>The group of one list kind, or none when that list was empty.</summary>
    public MatchGroup? GroupOf(MatchType type) =>
        groupsMade.FirstOrDefault(g => g.type == type).root?.GetComponent<MatchGroup>();

    /// <summary>Removes the groups of the last refresh and makes one for each list that holds a match.</summary>
    public void RefreshUI()
    {
        foreach (var (_, root) in groupsMade)
        {
            root.Destroy();
        }
        groupsMade.Clear();
        var lists = match_lists;
        var counts = matchCounts;
        Add(MatchType.YourTurn, "YOUR TURN", lists?.active_my_turn, counts?.active_my_turn_count, g =>
        {
            g.showScore = false;
            g.itemClick = active_turn_click;
            g.button2Callback = active_turn_cancel;
        });
        Add(MatchType.ChallengeReceived, "CHALLENGE RECEIVED", lists?.challenge_received, counts?.challenge_received_count, g =>
        {
            g.button1Callback = challenge_received_accept;
            g.button1Text = "OK";
            g.button1TextColor = Colour.White;
            g.button1Color = AcceptGreen;
            g.button2Callback = challenge_received_refuse;
        });
        Add(MatchType.ChallengeSent, "CHALLENGE SENT", lists?.challenge_sent, counts?.challenge_sent_count, g =>
        {
            g.button1Callback = challenge_sent_poke;
            g.button2Callback = challenge_sent_cancel;
        });
        Add(MatchType.AwaitingTurn, "AWAITING TURN", lists?.active_awaiting_turn, counts?.active_awaiting_turn_count, g =>
        {
            g.button1Callback = awaiting_turn_poke;
            g.button2Callback = awaiting_turn_cancel;
        });
        Add(MatchType.Complete, "COMPLETED", lists?.completed, counts?.completed_count, _ => { });
    }

    private void Add(MatchType type, string title, List<Match>? matches, long? count, Action<MatchGroup> settings)
    {
        if (matches is not { Count: > 0 })
        {
            return;
        }
        var root = groupTemplate();
        GameObject.Children.Add(root);
        groupsMade.Add((type, root));
        var group = root.GetComponent<MatchGroup>()
            ?? throw new InvalidOperationException("A matches panel's group template must make a group with a MatchGroup on its root.");
        group.allButton.OnClick.Add(() => allCallback?.Invoke(type));
        group.title.Value = title;
        group.matchCount.Value = (count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings(group);
        group.pictures = pictures;
        group.matches = matches;
    }

    /// <summary>The panel as the home screen holds it: a stack of groups that grows with them.</summary>
    public static VerticalList Create(out MatchesPanel panel)
    {
        panel = new MatchesPanel();
        return new VerticalList { Name = "MatchesPanel", FitContent = true, Spacing = 24, Components = { panel } };
    }
}
