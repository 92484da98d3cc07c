using com.vastmere.kickvane.models;
using Kickvane.Engine;

/// <summary>
/// Staged match screens to look at a moment of play without playing up to it: the attack menu with powerups,
/// a defence that opens with the replay, a goal, the full-time view and the first tutorial overlay. Each stage
/// stores its own player (with the experience the moment needs) and opens the match screen on a match built
/// for it, so it belongs in a data folder of its own.
/// </summary>
public static class MatchStage
{
    public const int PlayerId = 7;
    public const int OpponentId = 8;

    public static readonly string[] Names = ["attack", "powerups", "defence", "goal", "fulltime", "tutorial", "autoplay"];

    /// <summary>Opens the stage named <paramref name="name"/>; false when there is no such stage.</summary>
    public static bool Open(string name)
    {
        if (!Names.Contains(name))
        {
            return false;
        }
        var player = new User { id = PlayerId, first_name = "Alice", last_name = "Ng", xp = name is "attack" or "powerups" ? 9300 : 950, home_kit_id = KitColour.Red, away_kit_id = KitColour.White };
        player.Save();
        player.hasSeenTutorial = name != "tutorial";
        if (name is "tutorial" or "autoplay")
        {
            PracticeMatch.Open(tutorial: name == "tutorial");
            if (name == "autoplay")
            {
                new GameObject("AutoPlayer") { Components = { new AutoPlayer() } }.DontDestroyOnLoad();
            }
            return true;
        }
        var carrier = SelectedMatch.FindOrCreate();
        carrier.selectedMatch = name == "fulltime" ? FinishedMatch(player) : Practice(player, name);
        carrier.practise = name != "fulltime";
        var engine = GameEngine.Current;
        engine.LoadScene(SceneNames.Game);
        if (name == "powerups")
        {
            // It outlives the load that is about to replace the current scene.
            new GameObject("PowerupStage") { Components = { new OpenPowerupsWhenAsked() } }.DontDestroyOnLoad();
        }
        return true;
    }

    /// <summary>A practice match at the moment the stage shows, the player as user1.</summary>
    private static Match Practice(User player, string name)
    {
        var m = Match.PractiseMatch();
        m.user1 = player;
        m.user_possession_id = player.id;
        var ai = m.user2.id;
        switch (name)
        {
            case "attack":
            case "powerups":
                // He won the ball back at stored 2 and his meter is full: three passes and a dodge are his to play.
                m.user1_power = Match.MAX_POWER;
                m.user1_score = 1;
                Add(m, player.id, 3, 0, 2, false);
                Add(m, player.id, 4, 1, 0, false);
                Add(m, player.id, 5, 2, 2, true);
                Add(m, ai, 5, 1, 0, false);
                Add(m, ai, 4, 0, 2, false);
                Add(m, ai, 3, 2, 1, false);
                Add(m, ai, 2, 1, 1, true);
                break;
            case "defence":
                // His run was tackled at stored 5; the computer now runs from 5 toward his goal.
                m.user_possession_id = ai;
                Add(m, player.id, 3, 0, 2, false);
                Add(m, player.id, 4, 2, 0, false);
                Add(m, player.id, 5, 1, 1, true);
                for (var p = 5; p >= 0; p--)
                {
                    Add(m, ai, p, (p + 1) % 3, -1, false);
                }
                break;
            default:
                // His run went in: the replay ends with his goal, then the computer kicks off.
                m.user_possession_id = ai;
                m.user1_score = 1;
                Add(m, player.id, 3, 0, 2, false);
                Add(m, player.id, 4, 2, 1, false);
                Add(m, player.id, 5, 1, 0, false);
                Add(m, player.id, 6, 2, 0, false);
                for (var p = 3; p >= 0; p--)
                {
                    Add(m, ai, p, p % 3, -1, false);
                }
                break;
        }
        return m;
    }

    /// <summary>An online match won 2-1 at full time; the stored 950 XP already holds its 500, so it took him from level 1 to 2.</summary>
    private static Match FinishedMatch(User player) => new()
    {
        id = 41,
        user1 = player,
        user2 = new User { id = OpponentId, first_name = "Bo", last_name = "Lindqvist", home_kit_id = KitColour.Blue, away_kit_id = KitColour.Yellow },
        user_possession_id = player.id,
        user_turn_id = player.id,
        status = "Complete",
        user1_score = 2,
        user2_score = 1,
        MatchStates =
        [
            new MatchState { id = 900, ordering = 31, possession_user_id = OpponentId, position = 2, possession_choice = 1, tackle_choice = 1, change_possession = true },
        ],
    };

    private static void Add(Match m, int by, int stored, int choice, int tackle, bool changed) =>
        m.MatchStates.Add(new MatchState
        {
            ordering = m.MatchStates.Count,
            possession_user_id = by,
            position = stored,
            possession_choice = choice,
            tackle_choice = tackle,
            change_possession = changed,
        });

    /// <summary>Plays a practice match by itself: a moment after a move is asked for, it taps one.</summary>
    private sealed class AutoPlayer : Component
    {
        private readonly Random picks = new(3);
        private int wait = 30;

        protected override void Update()
        {
            if (Engine.FindComponents<MatchHud>().FirstOrDefault()?.Choice(picks.Next(MatchHud.ChoiceCount)) is not { CanBeClicked: true } choice)
            {
                wait = 30;
                return;
            }
            if (--wait <= 0)
            {
                Engine.Input.Tap(choice.Bounds.Centre);
            }
        }
    }

    /// <summary>Opens the powerup menu the first time a move is asked for.</summary>
    private sealed class OpenPowerupsWhenAsked : Component
    {
        protected override void Update()
        {
            if (Engine.FindComponents<MatchHud>().FirstOrDefault()?.Choice(0) is { CanBeClicked: true } && Engine.FindComponents<MatchPresenter>().FirstOrDefault() is { } presenter)
            {
                presenter.OpenPowerups();
                GameObject.Destroy();
            }
        }
    }
}
