using com.vastmere.kickvane.models;
using Kickvane.Tests.TestSupport;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Controllers;

/// <summary>The two screens that list matches, opened on one list kind, with that list's rows at hand.</summary>
public sealed class ListScreen
{
    private ListScreen(ScreenApp app, string scene, MatchType type)
    {
        App = app;
        Scene = scene;
        Type = type;
    }

    public ScreenApp App { get; }

    public string Scene { get; }

    public MatchType Type { get; }

    public string Page => Scene == SceneNames.Home ? "home" : "matches";

    public ScreenController Screen => Scene == SceneNames.Home ? App.Single<HomeController>() : App.Single<MatchesController>();

    /// <summary>The group of the list on screen; none on home while that list is empty.</summary>
    public MatchGroup? Group => Scene == SceneNames.Home
        ? App.Single<HomeController>().matchesPanel.GroupOf(Type)
        : App.Single<MatchesController>().matchGroup;

    /// <summary>The rows of the list made now: those in view and near it.</summary>
    public List<MatchItemSlim> Rows => Group?.Rows.ToList() ?? [];

    /// <summary>The row of a listed match, scrolled into view as a player scrolls to reach it.</summary>
    public MatchItemSlim Row(int matchId)
    {
        var found = RowOf(matchId);
        Assert.True(found is not null, $"no row shows match {matchId}");
        return found!;
    }

    /// <summary>Whether a row of the list shows the match, once scrolled to.</summary>
    public bool Lists(int matchId) => RowOf(matchId) is not null;

    private MatchItemSlim? RowOf(int matchId)
    {
        App.Use();
        App.Engine.LayoutUi();
        var group = Group;
        var match = group?.matches.SingleOrDefault(m => m.id == matchId);
        return match is null ? null : group!.ScrollTo(match) is { } row && row.match?.id == matchId ? row : null;
    }

    /// <summary>Opens <paramref name="scene"/> on <paramref name="app"/>'s player and waits for its list.</summary>
    public static ListScreen Open(ScreenApp app, string scene, MatchType type)
    {
        app.Use();
        if (scene == SceneNames.Matches)
        {
            SelectedMatchType.FindOrCreate().matchType = type;
        }
        app.Open(scene);
        app.WaitUntilIdle("the list to load");
        return new ListScreen(app, scene, type);
    }

    /// <summary>The list's refresh: waits until a refresh has come and gone.</summary>
    public void WaitForRefresh(Func<bool> drawn, string what)
    {
        App.Until(drawn, what);
        App.WaitUntilIdle();
    }

    public static TheoryData<string> Both => new() { SceneNames.Home, SceneNames.Matches };
}

/// <summary>Two players of one server and matches between them in a chosen state.</summary>
public sealed class TwoPlayers : IDisposable
{
    public TwoPlayers(string baseUrl)
    {
        MeApp = new ScreenApp(baseUrl);
        Me = ServerPlayers.SignUp(MeApp, "Rosa", "Valentine");
        ThemApp = new ScreenApp(baseUrl);
        Them = ServerPlayers.SignUp(ThemApp, "Ben", "Okafor");
    }

    public ScreenApp MeApp { get; }

    public ScreenApp ThemApp { get; }

    public User Me { get; }

    public User Them { get; }

    /// <summary>A challenge from <paramref name="from"/>'s app to the other player; returns the match.</summary>
    public Match Challenge(bool fromMe)
    {
        var (app, opponent) = fromMe ? (MeApp, Them) : (ThemApp, Me);
        app.Use();
        var reply = app.Resolve(Match.ChallengeUser(opponent));
        ServerPlayers.Ok(reply.responseCode, reply.errors, "challenge");
        return reply.match!;
    }

    /// <summary>A match in play: I challenged, he accepted; the ball and the turn are mine.</summary>
    public Match Active()
    {
        var m = Challenge(fromMe: true);
        ThemApp.Use();
        var accepted = ThemApp.Resolve(m.AcceptChallenge());
        ServerPlayers.Ok(accepted.responseCode, accepted.errors, "accept");
        return accepted.match!;
    }

    /// <summary>A finished match: in play, then cancelled by him.</summary>
    public Match Complete()
    {
        var m = Active();
        ThemApp.Use();
        var cancelled = ThemApp.Resolve(m.Cancel());
        ServerPlayers.Ok(cancelled.responseCode, cancelled.errors, "cancel");
        return m;
    }

    /// <summary>The match of <paramref name="type"/> for me; for awaiting turn he challenged and I accepted.</summary>
    public Match Of(MatchType type)
    {
        switch (type)
        {
            case MatchType.YourTurn:
                return Active();
            case MatchType.ChallengeSent:
                return Challenge(fromMe: true);
            case MatchType.ChallengeReceived:
                return Challenge(fromMe: false);
            case MatchType.Complete:
                return Complete();
            default:
                var m = Challenge(fromMe: false);
                MeApp.Use();
                var accepted = MeApp.Resolve(m.AcceptChallenge());
                ServerPlayers.Ok(accepted.responseCode, accepted.errors, "accept");
                return accepted.match!;
        }
    }

    public void Dispose()
    {
        MeApp.Dispose();
        ThemApp.Dispose();
    }
}
