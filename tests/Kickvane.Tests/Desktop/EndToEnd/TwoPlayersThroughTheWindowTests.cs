using System.Diagnostics;
using System.Text.RegularExpressions;
using Kickvane.Tests.TestSupport;
using StbImageSharp;
using Xunit.Abstractions;

namespace Kickvane.Tests.Desktop.EndToEnd;

/// <summary>
/// Two copies of the real app, each in a window on a virtual display of its own, play one online match on the
/// game server the first copy hosts, clicked through with real mouse events from sign-in to full time. The
/// attacker always plays the first choice and the defender always guesses the second, so every run is a goal:
/// eight runs of four, full time at the goal of the 32nd event, 4 - 4.
/// </summary>
[RequiresXvfb]
[Collection(WholeMachine.Name)]
public sealed class TwoPlayersThroughTheWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Set to a folder to keep the pictures of every turn; otherwise they go with the test's folder.</summary>
    public const string ShotsVariable = "KICKVANE_E2E_SHOTS";

    private readonly TempFolder folder = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int shots;

    public void Dispose() => folder.Dispose();

    [SkippableFact]
    public void Two_players_play_an_online_match_to_full_time_through_their_windows()
    {
        Skip.IfNot(RequiresXvfbAttribute.OnPath("Xvfb") && RequiresXvfbAttribute.OnPath("xdotool") && RequiresXvfbAttribute.OnPath("import"),
            "Xvfb, xdotool and ImageMagick's import are needed to play through real windows.");
        var shotsFolder = Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } keep ? keep : folder.File("shots");
        Directory.CreateDirectory(shotsFolder);

        using var alice = WindowCopy.Start("alice", folder.Path, "--scene", SceneNames.Login);
        var hosted = Regex.Match(alice.ConsoleLine(), @"^Kickvane: game server (http://127\.0\.0\.1:\d+/) \(hosted by this copy\); data folder ");
        Assert.True(hosted.Success, "the first copy hosts the server and says so");
        var server = hosted.Groups[1].Value;
        using var bo = WindowCopy.Start("bo", folder.Path, "--scene", SceneNames.Login, "--hostname", server);
        Assert.StartsWith($"Kickvane: game server {server} (configured)", bo.ConsoleLine(), StringComparison.Ordinal);

        var aliceName = SignInAsGuest(alice);
        var boName = SignInAsGuest(bo);
        Assert.NotEqual(aliceName, boName);

        // Alice opens a quick match and plays the first run at once; Bo's quick match joins it.
        alice.Click("QuickMatchButton", "home");
        alice.Click("OK", "the match-ready alert");
        var moves = PlayTurn(alice, shotsFolder, 1);
        bo.Click("QuickMatchButton", "home");
        var found = bo.Until(s => s.Button(b => b.Label == "OK") is not null, "the match-ready alert");
        Assert.Contains(aliceName, found.Text("Body"), StringComparison.Ordinal);
        bo.Click("OK", "the match-ready alert");
        var turnStarted = DateTime.UtcNow;
        moves += PlayTurn(bo, shotsFolder, 2);

        var (mover, waiting) = (alice, bo);
        var turn = 3;
        var fullTime = false;
        while (!fullTime)
        {
            Assert.True(turn < 20, "full time should come within twenty turns");
            // The waiting copy was told by a push notice, on its home screen, that the turn was his.
            mover.Until(_ => mover.Notices.Any(n => n.Seen >= turnStarted), "a push notice that it is his turn");
            Assert.Contains(mover.Notices, n => n.Seen >= turnStarted && n.Text.Contains("defend", StringComparison.OrdinalIgnoreCase));
            var opponent = mover == alice ? boName : aliceName;
            var row = mover.Until(s => YourTurnRow(s, opponent) is not null, "the match in the your-turn list").Button(b => YourTurnRow(b, opponent))!;
            Shot(mover, shotsFolder, $"turn{turn:00}-{mover.Name}-home-told");
            mover.Click(row);
            turnStarted = DateTime.UtcNow;
            moves += PlayTurn(mover, shotsFolder, turn);
            fullTime = mover.Look().Text("ResultTitle") is not null;
            (mover, waiting) = (waiting, mover);
            turn++;
        }

        // The copy that defended last sees the full-time view; the other is told and finds the match completed.
        var last = waiting;
        var end = last.Look();
        Assert.Equal("DRAW", end.Text("ResultTitle"));
        Assert.Equal("4 - 4", end.Text("Score"));
        Assert.Equal(64, moves);
        var other = mover;
        other.Until(_ => other.Notices.Any(n => n.Seen >= turnStarted && n.Text.StartsWith("Full time", StringComparison.Ordinal)), "the full-time push notice");
        other.Until(s => CompletedScore(s) == "4 - 4", "the match in the completed list");
        Shot(other, shotsFolder, $"turn{turn:00}-{other.Name}-home-completed");
        output.WriteLine($"{turn - 1} turns, {moves} moves, {shots} pictures in {clock.Elapsed.TotalSeconds:0} s");
    }

    private static string SignInAsGuest(WindowCopy copy)
    {
        copy.Click("GuestButton", "the sign-in screen");
        var home = copy.Until(s => s.Scene == SceneNames.Home && !s.Loading && s.Text("Username") is { Length: > 0 }, "home after signing in as a guest");
        return home.Text("Username")!;
    }

    /// <summary>The score of the first match listed under the completed list's title (it may lie below the fold).</summary>
    private static string? CompletedScore(ReportedScreen s)
    {
        var title = s.Texts.ToList().FindIndex(t => t.Name == "Title" && t.Value.StartsWith("COMPLETE", StringComparison.OrdinalIgnoreCase));
        return title < 0 ? null : s.Texts.Skip(title).FirstOrDefault(t => t.Name == "Scoreboard").Value;
    }

    private static bool YourTurnRow(ReportedButton b, string opponent) =>
        b.Name == "MatchItemSlim" && b.Section.Equals("your turn", StringComparison.OrdinalIgnoreCase) && b.Texts.Contains(opponent);

    private static ReportedButton? YourTurnRow(ReportedScreen s, string opponent) => s.Button(b => YourTurnRow(b, opponent));

    /// <summary>
    /// Plays the copy's turn in the match screen until it is back home or at full time: clears the tutorial's cards,
    /// alerts and the replay, attacks with the first choice and defends with the second. Answers the moves made.
    /// </summary>
    private int PlayTurn(WindowCopy copy, string shotsFolder, int turn)
    {
        var moves = 0;
        string? phase = null;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"{copy.Name}'s turn {turn} took more than 90 s");
            var s = copy.Look();
            if (s.Text("ResultTitle") is not null || moves > 0 && s.Scene == SceneNames.Home && !s.Loading)
            {
                Shot(copy, shotsFolder, $"turn{turn:00}-{copy.Name}-{(s.Scene == SceneNames.Home ? "home" : "fulltime")}");
                return moves;
            }
            var overlay = s.Button(b => b.Name.StartsWith("Tutorial", StringComparison.Ordinal) || b.Name == "SkipReplay" || b.Label == "OK");
            if (overlay is not null)
            {
                copy.Click(overlay);
                continue;
            }
            if (s.Button(b => b.Name == "Choice0") is not null && s.Text("PowerLabel") is { } power)
            {
                var attacking = power.StartsWith("Attack", StringComparison.Ordinal);
                var now = attacking ? "attack" : "defend";
                if (phase != now)
                {
                    phase = now;
                    Shot(copy, shotsFolder, $"turn{turn:00}-{copy.Name}-{now}");
                }
                copy.Click(s.Button(b => b.Name == (attacking ? "Choice0" : "Choice1"))!);
                moves++;
                continue;
            }
            Thread.Sleep(60);
        }
    }

    private void Shot(WindowCopy copy, string shotsFolder, string name)
    {
        var path = Path.Combine(shotsFolder, name + ".png");
        copy.Screenshot(path);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((WindowCopy.WindowWidth, WindowCopy.WindowHeight), (image.Width, image.Height));
        shots++;
    }
}
