/*
 * Puts the match list widgets on a WidgetStage and checks the groups, rows, scores and pictures
 * they make from match data. Game, Games and Lists make the data; Panel and Group create a widget
 * inside the stage's factory and return both, and the calling test disposes the stage.
 * MatchesPanel fills itself when RefreshUI is called, whereas MatchGroup and MatchPanel need just
 * their matches assigned. The picture tests add a scripted HTTP server and step frames until the
 * download has had its effect.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.Net.Fixtures;
using Kickvane.Tests.TestSupport;
using Colour = Kickvane.Engine.Colour;
using MatchType = com.vastmere.kickvane.models.MatchType;

namespace Kickvane.Tests.Ui;

public class MatchListWidgetsTests
{
    /// <summary>
    /// The last names come from the builder, so the default second player is Ben Number2, which the
    /// rows below show as the initials BN or the short name B.Num.
    /// </summary>
    private static Match Game(int id, int user1Goals = 0, int user2Goals = 0, string first1 = "Ada", string first2 = "Ben")
    {
        var m = new MatchBuilder().Score(user1Goals, user2Goals).Build();
        m.id = id;
        m.user1.first_name = first1;
        m.user2.first_name = first2;
        return m;
    }

    /// <summary>
    /// Ids count up from the first one: Games(40) gives 100 to 139, which lets a test find a row by
    /// its match id.
    /// </summary>
    private static List<Match> Games(int count, int firstId = 100) => Enumerable.Range(firstId, count).Select(i => Game(i)).ToList();

    private static (WidgetStage stage, MatchesPanel panel) Panel()
    {
        MatchesPanel panel = null!;
        // The factory assigns the panel while the stage is being built, so the variable is set by
        // the time the pair is returned.
        var stage = new WidgetStage(() => MatchesPanel.Create(out panel));
        return (stage, panel);
    }

    /// <summary>
    /// The signed-in player decides who the opponent on a row is: by default user 1 is signed in
    /// and the rows name user 2. The picture tests pass their own server's address as the hostname.
    /// </summary>
    private static (WidgetStage stage, MatchGroup group) Group(int playerId = MatchBuilder.User1Id, string? hostname = null)
    {
        MatchGroup group = null!;
        var stage = new WidgetStage(() =>
        {
            var root = MatchGroup.Create();
            group = root.GetComponent<MatchGroup>()!;
            return root;
        }, playerId, hostname);
        return (stage, group);
    }

    /// <summary>
    /// Each list takes its ids from its own block of one hundred, so no match appears in two lists
    /// as long as a list stays within 100 entries.
    /// </summary>
    private static MatchList Lists(int yourTurn = 0, int received = 0, int sent = 0, int awaiting = 0, int completed = 0) => new()
    {
        active_my_turn = Games(yourTurn, 100),
        challenge_received = Games(received, 200),
        challenge_sent = Games(sent, 300),
        active_awaiting_turn = Games(awaiting, 400),
        completed = Games(completed, 500),
    };

    [Fact]
    public void A_home_record_with_every_list_empty_shows_no_group()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            panel.match_lists = Lists();
            // The counts are above zero while the lists are empty, so a panel that went by the
            // counts would show groups here.
            panel.matchCounts = new MatchCounts { active_my_turn_count = 4, completed_count = 9 };
            panel.RefreshUI();
            Assert.Empty(panel.Groups);
            Assert.Empty(panel.GameObject.Children);
        }
    }

    [Fact]
    public void Groups_stand_in_their_fixed_order_with_their_titles_and_the_servers_counts()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            // Five matches are listed here while the count below says 12: the group's header must
            // show the 12 and still hold five rows.
            panel.match_lists = Lists(yourTurn: 5, received: 1, sent: 2, awaiting: 3, completed: 1);
            panel.matchCounts = new MatchCounts
            {
                active_my_turn_count = 12,
                challenge_received_count = 1,
                challenge_sent_count = 2,
                active_awaiting_turn_count = 3,
                completed_count = 40,
            };
            panel.RefreshUI();

            Assert.Equal(
                [MatchType.YourTurn, MatchType.ChallengeReceived, MatchType.ChallengeSent, MatchType.AwaitingTurn, MatchType.Complete],
                panel.ShownTypes);
            Assert.Equal(["YOUR TURN", "CHALLENGE RECEIVED", "CHALLENGE SENT", "AWAITING TURN", "COMPLETED"], panel.Groups.Select(g => g.title.Value));
            Assert.Equal(["12", "1", "2", "3", "40"], panel.Groups.Select(g => g.matchCount.Value));
            Assert.Equal(5, panel.GroupOf(MatchType.YourTurn)!.Rows.Count());
        }
    }

    [Fact]
    public void Only_lists_holding_a_match_get_a_group_whatever_their_counts()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            panel.match_lists = Lists(sent: 1);
            // Three matches are counted for a list that is empty, and that group must stay away.
            panel.matchCounts = new MatchCounts { active_my_turn_count = 3, challenge_sent_count = 1 };
            panel.RefreshUI();
            Assert.Equal([MatchType.ChallengeSent], panel.ShownTypes);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Separators_stand_only_between_rows(int rows, int separators)
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            panel.match_lists = Lists(awaiting: rows);
            panel.RefreshUI();
            // Made holds rows and separators in one sequence. One row needs no separator and three
            // rows need two; the first entry being a row rules out a separator at the top.
            var made = panel.Groups.Single().Made;
            Assert.Equal(rows, made.Count(o => o.GetComponent<MatchItemSlim>() is not null));
            Assert.Equal(separators, made.Count(o => o.Name == "Separator"));
            Assert.NotNull(made[0].GetComponent<MatchItemSlim>());
        }
    }

    [Fact]
    public void A_challenge_received_row_offers_ok_in_white_on_green_then_the_templates_second_button()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            var accepted = new List<Match>();
            var refused = new List<Match>();
            var rowTaps = 0;
            panel.challenge_received_accept = accepted.Add;
            panel.challenge_received_refuse = refused.Add;
            // Set so that the tap on the name further down can be shown not to open a challenge
            // that is still unanswered.
            panel.active_turn_click = _ => rowTaps++;
            panel.match_lists = Lists(received: 2);
            panel.RefreshUI();

            var rows = panel.Groups.Single().Rows.ToList();
            // The second row is used so that buttons tied to the wrong match, such as the first,
            // would be noticed.
            var second = rows[1];
            Assert.Equal("OK", second.button1.LabelText);
            Assert.Equal(Colour.White, second.button1.Label!.Colour);
            Assert.Equal(new Colour(0, 0.5f, 0, 1), second.button1.Colour);
            // The expected label is read from a new MatchGroup, so the test follows that default
            // instead of repeating it.
            Assert.Equal(new MatchGroup().button2Text, second.button2.LabelText);

            stage.Tap(second.button1);
            stage.Tap(second.button2);
            stage.Tap(second.user_name);
            Assert.Same(second.match, Assert.Single(accepted));
            Assert.Same(second.match, Assert.Single(refused));
            Assert.Equal(0, rowTaps);
        }
    }

    [Fact]
    public void A_your_turn_row_opens_on_a_tap_shows_no_score_and_centres_the_name()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            var opened = new List<Match>();
            var cancelled = new List<Match>();
            panel.active_turn_click = opened.Add;
            panel.active_turn_cancel = cancelled.Add;
            panel.match_lists = Lists(yourTurn: 1);
            panel.RefreshUI();

            var row = panel.Groups.Single().Rows.Single();
            Assert.False(row.ScoreFrame.Active);
            Assert.False(row.user_winning.Active);
            // With no leader line beneath it the name sits at 0, whereas a row that names a leader
            // raises it by NameRaise.
            Assert.Equal(0, row.NameY);
            Assert.False(row.button1.Active);
            Assert.True(row.button2.Active);

            stage.Tap(row.user_name);
            Assert.Same(row.match, Assert.Single(opened));
            stage.Tap(row.button2);
            Assert.Same(row.match, Assert.Single(cancelled));
            // Still one entry after the second button was tapped, so a tap on that button does not
            // also open the row.
            Assert.Single(opened);
        }
    }

    /// <summary>
    /// The score stays in user order whoever is signed in: user 2 sees 2 - 1 even though he is the
    /// one with 1. A draw such as 1 - 1 names no leader, so the name is not raised.
    /// </summary>
    [Theory]
    [InlineData(MatchBuilder.User2Id, 2, 1, "2 - 1", "To Ada", -MatchItemSlim.NameRaise)]
    [InlineData(MatchBuilder.User1Id, 0, 3, "0 - 3", "To Ben", -MatchItemSlim.NameRaise)]
    [InlineData(MatchBuilder.User1Id, 1, 1, "1 - 1", "", 0)]
    public void A_completed_row_shows_the_score_in_user_order_and_the_leader_under_the_name(int signedIn, int goals1, int goals2, string score, string leader, float nameY)
    {
        var (stage, group) = Group(signedIn);
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // disposing the stage.
        using var stageLease = stage;
        group.matches = [Game(7, goals1, goals2)];

        var row = group.Rows.Single();
        Assert.Equal(score, row.scoreboard.Value);
        Assert.Equal(leader, row.user_winning.Value);
        Assert.Equal(nameY, row.NameY);
        Assert.Equal(signedIn == MatchBuilder.User1Id ? "Ben Number2" : "Ada Number1", row.user_name.Value);
        Assert.False(row.button1.Active);
        Assert.False(row.button2.Active);
        Assert.False(row.Row.RaycastTarget);
    }

    [Fact]
    public void Refreshing_twice_leaves_one_set_of_groups_and_the_all_control_names_its_list()
    {
        var (stage, panel) = Panel();
        using (stage)
        {
            var opened = new List<MatchType>();
            panel.allCallback = opened.Add;
            panel.match_lists = Lists(yourTurn: 2, completed: 1);
            panel.RefreshUI();
            panel.RefreshUI();
            // A frame is run before counting. Two lists hold matches, so two groups must remain; a
            // second refresh that kept the old ones would give four.
            stage.Host.Step();

            Assert.Equal(2, panel.GameObject.Children.Count);
            Assert.Equal(2, stage.Host.Engine.FindComponents<MatchGroup>().Count);
            stage.Tap(panel.GroupOf(MatchType.Complete)!.allButton);
            Assert.Equal([MatchType.Complete], opened);
        }
    }

    [Fact]
    public void A_match_panel_given_one_match_shows_one_row_and_drops_what_stood_there()
    {
        MatchPanel panel = null!;
        using var stage = new WidgetStage(() =>
        {
            // The stale text stands in the list beforehand, so the test can see that assigning
            // matches clears what was there.
            var rows = new VerticalList { Name = "Rows", FitContent = true, Children = { new Text { Name = "Stale", Value = "old" } } };
            panel = new MatchPanel { matchList = rows };
            rows.Components.Add(panel);
            return rows;
        });
        panel.matches = [Game(3)];
        stage.Host.Step();

        var item = Assert.Single(stage.Host.Engine.FindComponents<MatchItem>());
        // Ada Number1 is shortened to the first letter, a dot and the start of the last name.
        Assert.Equal("A.Num", item.user1_name!.Value);
        Assert.Equal("B.Num", item.user2_name!.Value);
        Assert.Null(stage.Host.TryFind<Text>("Stale"));
    }

    /// <summary>
    /// The flag says whether the picture should end up showing. The empty name stands for a player
    /// who has no picture at all.
    /// </summary>
    public static TheoryData<string, bool> Pictures => new()
    {
        { "crest.jpg", true },
        { "missing.jpg", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_rows_picture_shows_when_it_arrives_and_a_missing_one_leaves_the_initials(string file, bool shown)
    {
        // Just crest.jpg gets an image; another path, such as missing.jpg, is answered with 404.
        using var pictures = new ScriptedHttpServer().Respond(r => r.Path == "crest.jpg"
            ? ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg, "image/jpeg")
            : ScriptedReply.Text(404, "no"));
        var (stage, group) = Group(hostname: pictures.BaseUrl);
        using var stageLease = stage;
        var match = Game(8);
        match.user2.profile_image = file == "" ? "" : pictures.BaseUrl + file;
        group.matches = [match];
        var row = group.Rows.Single();

        if (shown)
        {
            stage.Host.StepUntil(() => row.user_image.Active, what: "the picture to arrive");
        }
        else if (file != "")
        {
            // Both conditions are needed: before the request arrives there may be no outside work
            // pending either, and the wait would end too early. With an empty name there is no
            // download to wait for.
            stage.Host.StepUntil(() => pictures.Requests.Count > 0 && !stage.Host.Engine.AwaitsOutsideWork, what: "the download to fail");
        }
        // A few more frames, so that a picture appearing late would still be seen by the checks
        // below.
        stage.Host.Step(3);
        Assert.Equal(shown, row.user_image.Active);
        Assert.Equal(shown, row.user_image.Texture is not null);
        // The initials stay filled in whether or not a picture covers the case.
        Assert.Equal("BN", row.user_initials.Value);
    }

    [Fact]
    public void A_picture_lands_on_its_players_row_even_when_it_arrives_after_the_row_was_reused_for_another()
    {
        // Holds back the server's reply until the test has scrolled. Declared before the server,
        // so it is disposed after it and outlives the handler that waits on it.
        using var gate = new ManualResetEventSlim();
        using var pictures = new ScriptedHttpServer().Respond(_ =>
        {
            // The time limit lets the handler go on if the test fails before it opens the gate.
            gate.Wait(TimeSpan.FromSeconds(20));
            return ScriptedReply.Bytes(200, FixtureFiles.CrestJpeg, "image/jpeg");
        });
        var (stage, group) = Group(hostname: pictures.BaseUrl);
        using var stageLease = stage;
        // Forty rows, far more than the stage shows; only the first and the last have an opponent with a picture, the same.
        var games = Games(40);
        games[0].user2.profile_image = games[39].user2.profile_image = pictures.BaseUrl + "ben.jpg";
        group.matches = games;
        stage.Host.StepUntil(() => pictures.Requests.Count == 1, what: "the first row's picture to be asked for");
        // Looks the row up again on each call, because row objects are refilled while scrolling
        // and a kept one may by then belong to another match.
        Picture Shown(int matchId) => group.Rows.Single(r => r.match!.id == matchId).user_image;
        // Kept by reference so that the last check can recognise this very object after it has
        // been reused.
        var firstRowsPicture = Shown(100);

        // The first row scrolls away, and its objects are filled for rows further down, before the picture comes.
        stage.Host.Key(Kickvane.Engine.InputKey.End);
        // Match 100 must have lost its row before the reply is let through, or the late arrival
        // would not be tested.
        Assert.DoesNotContain(group.Rows, r => r.match!.id == 100);
        gate.Set();
        stage.Host.StepUntil(() => Shown(139).Active, what: "the picture to arrive on the last row");
        // Of the rows in view only match 139 has a picture, so one showing elsewhere would have
        // landed on a reused object.
        Assert.All(group.Rows.Where(r => r.match!.id != 139), r => Assert.False(r.user_image.Active, $"row of match {r.match!.id} shows a picture"));

        stage.Host.Key(Kickvane.Engine.InputKey.Home);
        Assert.True(Shown(100).Active);
        Assert.NotNull(Shown(100).Texture);
        // Both players use the same address, so one request in total means that the last row and
        // the return to the top needed no second download.
        Assert.Single(pictures.Requests);

        // Down again: the row object that showed it at the top now shows a player without a picture, and shows none.
        stage.Host.Key(Kickvane.Engine.InputKey.End);
        Assert.All(group.Rows.Where(r => r.match!.id != 139), r => Assert.False(r.user_image.Active, $"row of match {r.match!.id} shows a picture"));
        // Confirms that the first row's picture object is among the rows now in view, so the check
        // above really covered it.
        Assert.Contains(group.Rows, r => ReferenceEquals(r.user_image, firstRowsPicture));
    }
}
