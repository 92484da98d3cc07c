/*
 * Plays fixed replies to the coordinator and checks the sheets, alerts and pictures that result,
 * together with the requests it sent. Each test scripts the server first, then opens a built match
 * as the signed-in user1, acts, and waits through the screen helper for the reply to be handled.
 * The server records every request, so a test can also prove what a retry repeated or that nothing
 * else was asked for. Failures must leave the match, the scene and the controls usable, and most
 * tests end by checking that.
 */
using System.Text.Json.Nodes;
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Textures;
using Kickvane.Tests.Net.Fixtures;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Controllers;

/// <summary>
/// Refusals and failures played back by a scripted server on loopback, and what the coordinator shows for them:
/// two error keys at once and a redirect, which the real game server never gives, and a defence refused with the
/// match attached, in exactly the form a case needs.
/// </summary>
public class CoordinatorRefusalTests : IDisposable
{
    private const string FirstKey = "attack.incompleterun";
    private const string SecondKey = "match.notfound";

    /// <summary>
    /// Field initialisers run before the constructor body, so the server already has its address
    /// when the screen is built on it.
    /// </summary>
    private readonly ScriptedHttpServer server = new();
    private readonly CoordinatorScreen screen;

    public CoordinatorRefusalTests()
    {
        screen = new CoordinatorScreen(server.BaseUrl);
        // The player is user1 of every built match, which makes user2 the opponent whom the
        // rematch and friend calls address.
        screen.SignIn(UserBuilder.Player(MatchBuilder.User1Id));
    }

    public void Dispose()
    {
        screen.Dispose();
        server.Dispose();
    }

    private static string TwoErrors(int status) =>
        new JsonObject { ["responseCode"] = status, ["errors"] = new JsonArray(FirstKey, SecondKey) }.ToJsonString();

    /// <summary>
    /// Texts follow the order of the keys in the reply, and each ends with a line break, the last
    /// one too.
    /// </summary>
    private static string TwoTexts => Localized.GetString(FirstKey) + "\n" + Localized.GetString(SecondKey) + "\n";

    private List<RecordedRequest> RequestsTo(string pathStart) => server.Requests.Where(r => r.Path.StartsWith(pathStart, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Fills the run of a default match with choice 1 until the turn is over, which takes four
    /// events, and leaves it unposted.
    /// </summary>
    private GameController OpenWithRun()
    {
        var c = screen.Open(new MatchBuilder().Build());
        while (!c.EndOfTurn())
        {
            c.AddAttackEvent(c.Position(), 1, PowerupType.None);
        }
        return c;
    }

    [Fact]
    public void A_run_refused_with_two_reasons_lists_both_and_Retry_sends_the_same_events_until_one_is_taken()
    {
        // Only the first request is refused; the retry and anything after it get an empty success.
        server.ThenOnce(ScriptedReply.Json(400, TwoErrors(400))).Always(200, """{"responseCode":200,"errors":[]}""");
        var c = OpenWithRun();

        c.PostAttackToServer();
        var sheet = screen.Popup();

        Assert.Equal((Localized.GetString("match.attack.failed"), TwoTexts), (sheet.titleText.Value, sheet.bodyText.Value));
        Assert.Equal([GameController.RetryText, GameController.MainMenuText], CoordinatorScreen.ButtonLabels(sheet));
        Assert.False(screen.Host.SpinnerShown());
        // The refused events keep id 0, so they still count as unsent and can be posted again
        // unchanged.
        Assert.All(c.match.MatchStates, e => Assert.Equal(0, e.id));

        screen.TapPopupButton(GameController.RetryText);
        screen.Until(() => screen.SceneName == SceneNames.Home, "the retried run to take the player home");

        var posts = RequestsTo("match_states/attack/10");
        Assert.Equal(2, posts.Count);
        // Equal bodies show that Retry neither drops events nor adds the run a second time; the
        // count of four below confirms it.
        Assert.Equal(posts[0].BodyText, posts[1].BodyText);
        Assert.Equal(4, JsonNode.Parse(posts[1].BodyText)!["events"]!.AsArray().Count);
        Assert.Equal(2, screen.EventNames.Count(n => n == "ATTACK_COMPLETE"));
        Assert.Empty(screen.Host.Popups());
    }

    [Fact]
    public void A_run_whose_post_fails_shows_the_failure_and_Main_Menu_goes_home()
    {
        // A redirect is not followed: it carries no error list, so the sheet shows the failure's
        // own message instead of localised reasons.
        server.Always(ScriptedReply.Text(302, "moved"));
        OpenWithRun().PostAttackToServer();

        var sheet = screen.Popup();

        Assert.Equal((Localized.GetString("match.attack.failed"), "Unknown status code : 302"), (sheet.titleText.Value, sheet.bodyText.Value));
        screen.TapPopupButton(GameController.MainMenuText);
        screen.Until(() => screen.SceneName == SceneNames.Home, "Main Menu to go home");
        Assert.Single(RequestsTo("match_states/attack/10"));
    }

    [Fact]
    public void A_refused_answer_shows_Defend_Failed_with_its_reasons_sends_no_event_and_Retry_sends_it_again()
    {
        // User2 has the ball and an unanswered event at position 3, so the signed-in user1 opens
        // the screen as the defender.
        var match = new MatchBuilder().Possession(MatchBuilder.User2Id).Event(MatchBuilder.User2Id, 3, choice: 2).Build();
        var refusal = JsonNode.Parse(TwoErrors(400))!.AsObject();
        // The refusal carries a match as an accepted answer would, so the checks for the same
        // object below prove that a refused reply does not replace the one in play.
        refusal["match"] = JsonNode.Parse(WireJson.Write(match));
        server.Always(400, refusal.ToJsonString());
        var c = screen.Open(match);
        var position = c.Position();

        c.PostDefendToServer(position, 0, PowerupType.None);
        var sheet = screen.Popup();

        Assert.Equal((GameController.DefendFailedTitle, TwoTexts), (sheet.titleText.Value, sheet.bodyText.Value));
        Assert.Equal([GameController.RetryText, GameController.MainMenuText], CoordinatorScreen.ButtonLabels(sheet));
        Assert.Empty(screen.Defend.ReceivedEvents);
        Assert.Same(match, c.match);
        Assert.Same(match, screen.Carrier!.selectedMatch);
        Assert.False(screen.Host.SpinnerShown());

        screen.TapPopupButton(GameController.RetryText);
        // TapPopupButton returns only after the first sheet has closed, so this waits for a second
        // one, opened by the second refusal.
        screen.Popup();
        var answers = RequestsTo("match_states/defend/10");
        Assert.Equal(2, answers.Count);
        Assert.Equal(answers[0].BodyText, answers[1].BodyText);
        // The retry repeats the arguments of the first call: the event's id and the choice 0 given
        // above.
        Assert.Equal((100, 0), ((int)JsonNode.Parse(answers[1].BodyText)!["id"]!, (int)JsonNode.Parse(answers[1].BodyText)!["tackle_choice"]!));
        Assert.Empty(screen.Defend.ReceivedEvents);
    }

    // A message of none stands for the two reasons' texts.
    public static TheoryData<string, string, ScriptedReply, string, string?> FullTimeFailures => new()
    {
        { nameof(GameController.Rematch), "matches/challengeUser/2", ScriptedReply.Json(400, TwoErrors(400)), "friends.challengeuser.failed", null },
        { nameof(GameController.Rematch), "matches/challengeUser/2", ScriptedReply.Text(302, "moved"), "friends.challengeuser.failed", "Unknown status code : 302" },
        { nameof(GameController.AddFriend), "users/addFriend", ScriptedReply.Json(404, TwoErrors(404)), "addfriend.failed", null },
        { nameof(GameController.AddFriend), "users/addFriend", ScriptedReply.Text(302, "moved"), "addfriend.failed", "Unknown status code : 302" },
    };

    [Theory]
    [MemberData(nameof(FullTimeFailures))]
    public void A_full_time_action_that_fails_shows_an_alert_and_gives_the_controls_back(string action, string path, ScriptedReply reply, string titleKey, string? message)
    {
        server.Always(reply);
        var c = screen.Open(new MatchBuilder().Score(1, 2).Status("Complete").Build());
        c.UpdateFullTime();

        // The theory passes the action as a name, because both take no arguments and differ only
        // in the request and the texts they lead to.
        typeof(GameController).GetMethod(action)!.Invoke(c, null);
        // Checked before any frame is stepped, so the lock has to be set by the call itself and
        // not by the reply.
        Assert.False(c.fullTimeControls!.Interactable);
        var alert = screen.Popup();

        Assert.Equal((Localized.GetString(titleKey), message ?? TwoTexts), (alert.titleText.Value, alert.bodyText.Value));
        Assert.True(c.fullTimeControls.Interactable);
        Assert.False(screen.Host.SpinnerShown());
        Assert.Equal(SceneNames.Game, screen.SceneName);
        // A failed rematch must not leave a scene change queued, which the scene name alone would
        // not reveal.
        Assert.Null(screen.Engine.PendingSceneLoad);
        // One request in total: a failure is not repeated on its own, and opening the match and
        // its full-time panel asks the server for nothing.
        var request = Assert.Single(server.Requests);
        Assert.StartsWith(path, request.Path, StringComparison.Ordinal);
        if (action == nameof(GameController.AddFriend))
        {
            Assert.Equal("player2@example.test", (string)JsonNode.Parse(request.BodyText)!["email"]!);
        }
    }

    [Fact]
    public void A_players_picture_lands_in_its_control_when_it_arrives_and_a_player_without_one_leaves_the_control_alone()
    {
        server.Always(ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg, "image/jpeg"));
        var match = new MatchBuilder().Build();
        // Only user1 gets a picture address; user2 is left without one for the second half of the
        // test.
        match.user1.profile_image = server.BaseUrl + "pictures/1.jpg";
        var c = screen.Open(match);
        // Four by four pixels of four bytes each, 64 bytes in all; both controls share it, so a
        // change shows as a different reference.
        var placeholder = new Texture(4, 4, TextureFormat.Rgba32, new byte[4 * 4 * 4]);
        var first = new Picture { Name = "Player1Picture", Texture = placeholder };
        var second = new Picture { Name = "Player2Picture", Texture = placeholder };
        screen.Engine.Add(first);
        screen.Engine.Add(second);

        c.Player1Image(first);
        c.Player2Image(second);
        // The call returns before the download is done, and the old picture stays up until then.
        Assert.Same(placeholder, first.Texture);
        screen.Until(() => !ReferenceEquals(first.Texture, placeholder), "player one's picture to arrive");

        Assert.Equal((96, 64), (first.Texture!.Width, first.Texture.Height));
        Assert.Same(placeholder, second.Texture);
        // A single recorded request shows that the player without a picture caused no download at
        // all.
        Assert.Equal("pictures/1.jpg", server.SingleRequest.Path);
    }
    [Theory]
    [InlineData(404, "text/html")]
    [InlineData(200, "image/jpeg")]
    public void A_picture_that_fails_to_download_or_is_no_picture_leaves_the_control_as_it_was(int status, string type)
    {
        // A 404 page, or bytes sent as a picture that are none.
        server.Always(ScriptedReply.Bytes(status, "<html>gone</html>"u8.ToArray(), type));
        var match = new MatchBuilder().Build();
        match.user1.profile_image = server.BaseUrl + "pictures/1.jpg";
        var c = screen.Open(match);
        var before = new Texture(4, 4, TextureFormat.Rgba32, new byte[4 * 4 * 4]);
        var picture = new Picture { Name = "Player1Picture", Texture = before };
        screen.Engine.Add(picture);

        c.Player1Image(picture);
        // A second request for the same picture, sent after the first, settles after it has been handled.
        var after = match.user1.LoadProfileImage();
        // The second download may resolve or be rejected; either way it is no longer pending, and
        // only that matters here.
        screen.Until(() => after.State != PromiseState.Pending, "both downloads to finish");
        // A few more frames let handlers that run late finish, so an unwanted change of the
        // picture would show in the check below.
        screen.Host.Step(5);

        Assert.Same(before, picture.Texture);
    }
}
