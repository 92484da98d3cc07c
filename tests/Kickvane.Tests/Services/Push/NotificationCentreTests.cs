/*
 * Checks how NotificationCentre behaves as its screen loads, is left and loads again: the
 * subscriptions it holds, the alert it raises when push is unavailable, and what it does with a
 * device token. Most tests put a ScriptedPushLayer among the engine's services, so that tokens and
 * messages come exactly when the test asks; one uses LivePushMessaging against a scripted HTTP
 * server. In each test the push layer is registered before the screen loads, since loading is when
 * the centre subscribes.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Services.Push;

public class NotificationCentreTests
{
    private const string Screen = "PushScreen";
    private const string Elsewhere = "Elsewhere";

    /// <summary>A host with a screen that holds a notification centre, as the home screen does, and one that does not.</summary>
    private static HeadlessHost Host(ScriptedPushLayer push, Action<NotificationCentre>? wire = null) =>
        HeadlessApp.Start(e =>
        {
            e.Services.Set<IPushMessaging>(push);
            e.RegisterScene(Screen, scene =>
            {
                var centre = new NotificationCentre();
                // Runs whenever the scene is built, so a centre made by a later load is wired in
                // the same way.
                wire?.Invoke(centre);
                scene.Add(new Canvas { Name = "Canvas", Tag = Alert.RootCanvasTag, Components = { centre } });
            });
            e.RegisterScene(Elsewhere, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag }));
        }, Screen);

    [Fact]
    public void Leaving_and_coming_back_keeps_exactly_one_subscription()
    {
        var push = new ScriptedPushLayer();
        using var host = Host(push);
        Assert.Equal((1, 1), (push.TokenSubscribers, push.MessageSubscribers));
        for (var i = 0; i < 3; i++)
        {
            host.Load(Elsewhere);
            Assert.Equal((0, 0), (push.TokenSubscribers, push.MessageSubscribers));
            host.Load(Screen);
            Assert.Equal((1, 1), (push.TokenSubscribers, push.MessageSubscribers));
        }
    }

    [Fact]
    public void Every_pushed_message_runs_the_screen_refresh_once()
    {
        var push = new ScriptedPushLayer();
        var refreshes = 0;
        using var host = Host(push, centre => centre.pushReceived = () => refreshes++);
        // Push calls the subscribers directly, so the count can be read without stepping the host.
        // Two kinds are sent to show that the refresh does not hang on the kind.
        push.Push(new PushMessage(1, PushMessage.YourTurn, "Your move", 7));
        push.Push(new PushMessage(2, PushMessage.Poke, "Waiting", 7));
        Assert.Equal(2, refreshes);
    }

    [Fact]
    public void Without_a_push_service_the_player_is_told_what_to_do_on_a_desktop()
    {
        // With available set to false the layer throws PushUnavailableException from the token
        // subscription itself, so the popup is already up when the host has started.
        using var host = Host(new ScriptedPushLayer(available: false));
        var popup = host.TopPopup();
        Assert.Equal("Push Registration Failed", popup.titleText.Value);
        Assert.Equal(NotificationCentre.RegistrationFailedMessage, popup.bodyText.Value);
        Assert.DoesNotContain("Google", popup.bodyText.Value);
    }

    [Fact]
    public void A_server_without_live_push_is_told_on_the_first_home_load_and_on_each_one_after()
    {
        // Answers each request with 404 and route.notfound, as a server that lacks the push route
        // would.
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Json(404, "{\"errors\":[\"route.notfound\"]}"));
        LivePushMessaging? push = null;
        using var host = HeadlessApp.Start(e =>
        {
            push = new LivePushMessaging(e);
            e.Services.Set<IPushMessaging>(push);
            e.RegisterScene(Screen, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag, Components = { new NotificationCentre() } }));
            e.RegisterScene(Elsewhere, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag }));
        });
        // The layer is created inside the start callback, so it can only be taken over here.
        // Declared after the host, it is disposed before it.
        using var layer = push!;
        URLBuilder.hostname = server.BaseUrl;
        // No scene was named at start, so the host name and the player are in place before any
        // centre exists.
        new User { id = 5, first_name = "Pat", token = "t" }.Save();

        // By the second load the layer may already know that live push is missing, and the new
        // centre must still be told. Going elsewhere in between makes that load a real return.
        for (var load = 1; load <= 2; load++)
        {
            host.Load(Screen);
            host.StepUntil(() => host.Popups().Count > 0, int.MaxValue, $"the alert of load {load}", ClientHarness.Budget);
            // Ten more frames give a second alert the chance to appear before Single counts them.
            host.Step(10);
            var popup = Assert.Single(host.Popups());
            Assert.Equal((NotificationCentre.RegistrationFailedTitle, NotificationCentre.RegistrationFailedMessage), (popup.titleText.Value, popup.bodyText.Value));
            host.Load(Elsewhere);
        }
    }

    [Fact]
    public async Task A_token_the_server_takes_is_kept_on_the_stored_player_without_undoing_newer_changes()
    {
        await using var server = new ReferenceServer();
        await server.InitializeAsync();
        var push = new ScriptedPushLayer();
        using var client = new ClientHarness(server.BaseUrl);
        client.Resolve(User.DummyAccount());
        client.Engine.RegisterScene(Screen, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag, Components = { new NotificationCentre() } }));
        client.Engine.Services.Set<IPushMessaging>(push);
        client.Host.Load(Screen);

        // Something else writes the stored player after the centre has read it.
        var newer = User.LoadCurrentUser()!;
        newer.xp = 900;
        newer.Save();

        // Saving a copy of the player read earlier, with the token added, would overwrite the 900.
        // The token and the new xp together show that the latest stored player was the one
        // updated.
        push.DeliverToken("device-token-1");
        client.StepUntil(() => User.LoadCurrentUser()!.pushToken != "", ClientHarness.Budget, "the token to be stored");
        var stored = User.LoadCurrentUser()!;
        Assert.Equal(("device-token-1", 900), (stored.pushToken, stored.xp));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public void A_token_the_server_refuses_leaves_the_stored_player_as_it_was_and_says_nothing(int status)
    {
        var calls = 0;
        using var server = new ScriptedHttpServer(_ =>
        {
            // The server may answer on another thread than the one that polls, so the count is
            // raised atomically and read with Volatile.
            Interlocked.Increment(ref calls);
            return ScriptedReply.Json(status, "{\"errors\":[\"push.refused\"]}");
        });
        var push = new ScriptedPushLayer();
        using var client = new ClientHarness(server.BaseUrl);
        client.Engine.RegisterScene(Screen, scene => scene.Add(new Canvas { Tag = Alert.RootCanvasTag, Components = { new NotificationCentre() } }));
        client.Engine.Services.Set<IPushMessaging>(push);
        client.SignIn(new User { id = 5, first_name = "Pat", token = "t", pushToken = "old" });
        client.Host.Load(Screen);
        // The whole stored text is compared later, so a change to any field would show and not
        // only one to the token.
        var before = client.StoredText;

        push.DeliverToken("refused-token");
        // The count rises before the reply is sent, so the wait also needs the engine to have no
        // routine running. The 30 frames after it leave time for a late alert.
        client.StepUntil(() => Volatile.Read(ref calls) == 1 && client.Engine.RunningRoutineCount == 0, ClientHarness.Budget, "the server's answer");
        client.Host.Step(30);
        Assert.Equal(before, client.StoredText);
        Assert.Empty(client.Engine.FindComponents<Alert>());
    }
}
