/*
 * Plays matches between two simulated devices on a running game server and checks which push
 * messages arrive, how often and in what order. Each Device joins a client harness, a live push
 * layer, a screen with a NotificationCentre and the window notices. A test waits in Registered,
 * sends requests through one client, then steps the hosts until the other device has heard. The
 * server is shared by the class, so its state carries over between tests; each Device signs up its
 * own player, and the asserts go by the ids of that player's matches.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;
using static Kickvane.Tests.TestSupport.ServerPlayers;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Services.Push;

/// <summary>Devices on the real game server with the live push layer, a home-like screen with its notification centre, and the window notices.</summary>
public sealed class LivePushMessagingTests : IClassFixture<ReferenceServer>
{
    private const string Screen = "PushHome";
    private const string Elsewhere = "Elsewhere";

    private readonly ReferenceServer server;

    public LivePushMessagingTests(ReferenceServer server) => this.server = server;

    private sealed class RecordingNotifier : IDesktopNotifier
    {
        public List<string> Shown { get; } = new();

        /// <summary>
        /// Only the body is kept, so the tests compare the text of a notice and not its title.
        /// </summary>
        public void Show(string title, string body) => Shown.Add(body);
    }

    private sealed class Device : IDisposable
    {
        public Device(string hostname, string name)
        {
            Client = new ClientHarness(hostname);
            Push = new LivePushMessaging(Client.Engine);
            // The push layer must be among the services before the home-like screen loads, because
            // loading is when the centre subscribes.
            Client.Engine.Services.Set<IPushMessaging>(Push);
            Client.Engine.Services.Set<IDesktopNotifier>(Notifier);
            PushNotices.Install(Client.Engine);
            Client.Engine.RegisterScene(Screen, scene => scene.Add(new Canvas
            {
                Tag = Alert.RootCanvasTag,
                Components = { new NotificationCentre { pushReceived = () => Refreshes++ } },
            }));
            Client.Engine.RegisterScene(Elsewhere, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag }));
            Player = SignUp(Client, name, "Tester");
            // The test's own message subscription, one of the three that the leave-and-return test
            // counts.
            Push.MessageReceived += (_, e) => Received.Add(e.Message);
            Client.Host.Load(Screen);
        }

        public ClientHarness Client { get; }

        public LivePushMessaging Push { get; }

        public RecordingNotifier Notifier { get; } = new();

        public User Player { get; }

        public List<PushMessage> Received { get; } = new();

        public int Refreshes { get; private set; }

        /// <summary>
        /// Single throws unless exactly one PushNotices exists, so each read checks that too. Null
        /// means that no notice is up.
        /// </summary>
        public string? Notice => Client.Engine.FindComponents<PushNotices>().Single().ShownText;

        public void Dispose()
        {
            // The push layer goes first, while the engine it was built on still exists.
            Push.Dispose();
            Client.Dispose();
        }
    }

    /// <summary>
    /// Steps every device until the condition holds. Push messages arrive over a connection the frame loop does not
    /// wait on, so only the wall-clock budget bounds the wait.
    /// </summary>
    private static void StepAll(Func<bool> condition, string what, params Device[] devices) =>
        HeadlessHost.StepUntil(devices.Select(d => d.Client.Host).ToArray(), condition, int.MaxValue, what, ClientHarness.Budget);

    /// <summary>
    /// Both halves are needed: an open connection, and a push token on the stored player, which
    /// shows that registration has gone through. A test that sent messages earlier could not tell a
    /// late registration from a lost message.
    /// </summary>
    private static void Registered(params Device[] devices) =>
        StepAll(() => devices.All(d => d.Push.IsConnected && d.Client.Use().StoredPlayer!.pushToken != ""), "the devices to register and connect", devices);

    /// <summary>
    /// Fetches the match from the device's own your-turn list and asserts that it is there exactly
    /// once, so a run played out of turn fails here and not at the later post. Use comes first
    /// because the static Match calls are given no client to act for.
    /// </summary>
    private static Match YourTurn(Device device, int matchId)
    {
        device.Client.Use();
        var list = device.Client.Resolve(Match.GetMatchesByType(MatchType.YourTurn));
        return Assert.Single(list.matches, m => m.id == matchId);
    }

    private static void PlayRun(Device device, int matchId)
    {
        var match = YourTurn(device, matchId);
        // The turn must have ended and at least one event must have id 0 before posting. While all
        // ids are nonzero, or there are no events at all, All is true and the loop adds another.
        while (!match.EndOfTurn() || match.MatchStates.All(e => e.id != 0))
        {
            match.AddAttackEvent(match.CurrentPosition(), 1, PowerupType.None);
        }
        var posted = device.Client.Resolve(match.PostAttack());
        Ok(posted.responseCode, posted.errors, "attack");
    }

    /// <summary>Answers every event of the run wrongly: the run ends in a goal, and the ball comes to the defender.</summary>
    private static void ConcedeRun(Device device, int matchId)
    {
        var match = YourTurn(device, matchId);
        // Only the opponent's events whose tackle_choice is still -1 are left to answer. Each
        // reply carries the updated match and replaces the local one; without that the condition
        // would keep testing the old state.
        while (match.MatchStates.Any(e => e.possession_user_id != device.Player.id && e.tackle_choice == -1))
        {
            var position = match.CurrentPosition();
            // One step on, modulo 3, differs from the attack whatever it was: 0 gives 1, 1 gives 2
            // and 2 gives 0.
            var wrong = (match.AttackChoiceAtPosition(position) + 1) % 3;
            var reply = device.Client.Resolve(match.PostDefend(position, wrong, PowerupType.None));
            Ok(reply.responseCode, reply.errors, "defend");
            match = reply.match!;
        }
    }

    [Fact]
    public void Two_players_hear_of_each_others_turns_as_they_are_played()
    {
        using var alice = new Device(server.BaseUrl, "Alice");
        using var bo = new Device(server.BaseUrl, "Bo");
        Registered(alice, bo);

        alice.Client.Use();
        var opened = alice.Client.Resolve(Match.QuickMatch());
        bo.Client.Use();
        var joined = bo.Client.Resolve(Match.QuickMatch());
        // Equal ids show that Bo was put into the match Alice had just opened, so everything below
        // concerns one match.
        Assert.Equal(opened.match!.id, joined.match!.id);
        var matchId = opened.match.id;

        PlayRun(alice, matchId);
        // The message and the refresh come from separate subscribers, so both are waited for.
        StepAll(() => bo.Received.Count == 1 && bo.Refreshes == 1, "bo to hear of his turn", alice, bo);
        Assert.Equal((PushMessage.YourTurn, matchId), (bo.Received[0].Kind, bo.Received[0].MatchId));
        Assert.Equal("Your opponent has attacked. Time to defend!", bo.Notice);
        Assert.Equal(["Your opponent has attacked. Time to defend!"], bo.Notifier.Shown);

        ConcedeRun(bo, matchId);
        // Conceding brings Bo the ball, so he still has to play his own run before Alice is due
        // again.
        PlayRun(bo, matchId);
        StepAll(() => alice.Received.Count == 1, "alice to hear of her turn", alice, bo);
        Assert.Equal((PushMessage.YourTurn, matchId), (alice.Received[0].Kind, alice.Received[0].MatchId));
        Assert.Equal(1, alice.Refreshes);
        Assert.Single(bo.Received);
    }

    [Fact]
    public void A_dropped_connection_comes_back_and_brings_everything_pushed_meanwhile_once_and_in_order()
    {
        using var proxy = new DroppingProxy(server.BaseUrl);
        using var alice = new Device(server.BaseUrl, "Alice");
        // Only Bo goes through the proxy, so Alice can still send challenges while it is cut.
        using var bo = new Device(proxy.BaseUrl, "Bo");
        Registered(alice, bo);

        proxy.Cut();
        // Waits until Bo's layer has noticed the cut, so that all three challenges fall within the
        // offline spell.
        StepAll(() => !bo.Push.IsConnected, "bo's connection to drop", bo);
        var challenges = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            alice.Client.Use();
            var sent = alice.Client.Resolve(Match.ChallengeUser(bo.Player));
            Ok(sent.responseCode, sent.errors, "challenge");
            challenges.Add(sent.match!.id);
        }
        // Long enough for a retry or two to be turned away.
        var until = DateTime.UtcNow.AddMilliseconds(600);
        StepAll(() => DateTime.UtcNow > until, "a spell offline", bo);
        Assert.Empty(bo.Received);

        proxy.Mend();
        StepAll(() => bo.Received.Count >= 3, "bo's missed messages", alice, bo);
        // Comparing the ids in sending order shows at once that nothing was lost, repeated or
        // reordered.
        Assert.Equal(challenges, bo.Received.Select(m => m.MatchId));
        Assert.All(bo.Received, m => Assert.Equal(PushMessage.Challenge, m.Kind));
        // An undisturbed device stays at one connection; Bo needs at least a second to get his
        // messages.
        Assert.True(bo.Push.Connections >= 2);

        // Steps on past the expected count, so that a message delivered twice would turn up and
        // break the three.
        var settle = DateTime.UtcNow.AddMilliseconds(300);
        StepAll(() => DateTime.UtcNow > settle, "nothing more", bo);
        Assert.Equal(3, bo.Received.Count);
        Assert.Equal(3, bo.Refreshes);
    }

    [Fact]
    public void Leaving_home_and_coming_back_keeps_one_subscription_and_one_connection()
    {
        using var alice = new Device(server.BaseUrl, "Alice");
        using var bo = new Device(server.BaseUrl, "Bo");
        Registered(alice, bo);
        for (var i = 0; i < 3; i++)
        {
            bo.Client.Host.Load(Elsewhere);
            // Leaving must drop the subscription at once. A centre that kept it would make the
            // counts climb with each round.
            Assert.Equal(0, bo.Push.TokenSubscribers);
            bo.Client.Host.Load(Screen);
            Assert.Equal(1, bo.Push.TokenSubscribers);
        }
        // The notices' own subscription, the test's and the centre's.
        Assert.Equal(3, bo.Push.MessageSubscribers);
        Assert.Equal(1, bo.Push.Connections);

        alice.Client.Use();
        alice.Client.Resolve(Match.ChallengeUser(bo.Player));
        StepAll(() => bo.Received.Count == 1, "the challenge", alice, bo);
        var settle = DateTime.UtcNow.AddMilliseconds(200);
        StepAll(() => DateTime.UtcNow > settle, "nothing more", bo);
        // One challenge gives one refresh. The screen has been loaded four times by now, so
        // centres that had stayed subscribed would have made it four.
        Assert.Equal(1, bo.Refreshes);
    }

    [Fact]
    public void A_notice_shows_on_whatever_screen_is_up_and_a_tap_puts_it_away()
    {
        using var alice = new Device(server.BaseUrl, "Alice");
        using var bo = new Device(server.BaseUrl, "Bo");
        Registered(alice, bo);
        // This screen has no NotificationCentre, so the notice can only come from PushNotices, and
        // the refresh count stays at zero.
        bo.Client.Host.Load(Elsewhere);

        alice.Client.Use();
        alice.Client.Resolve(Match.ChallengeUser(bo.Player));
        StepAll(() => bo.Notice is not null, "the notice", alice, bo);
        Assert.Equal("You have been challenged to a match!", bo.Notice);
        Assert.Equal(0, bo.Refreshes);
        bo.Client.Use().Host.Tap(PushNotices.NoticeName);
        Assert.Null(bo.Notice);
    }
}
