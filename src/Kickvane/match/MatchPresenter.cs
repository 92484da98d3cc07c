/*
 * Drives the match screen through five cooperating state machines. Start readies the coordinator
 * and sends Ready; after the opening banner, Decide asks NextState where to go and hands control
 * to a child machine with Begin. The child plays its routines and reports back with a "Done"
 * event, after which the Match machine picks the next step. A tap on a choice is stored in a field
 * and moves the machine that is in Choose, whose playback reads the move from the fields captured
 * when it was offered. Child machines return to Idle before they report, because Begin is accepted
 * from Idle.
 */
using System.Collections;
using com.vastmere.kickvane.controllers;
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Colour = Kickvane.Engine.Colour;

/// <summary>
/// The match presentation: what the player sees and does on the match screen, as named state machines that
/// sit on the coordinator's object. "Match" runs the screen (opening, tutorial, whose turn, full time), "Attack"
/// the player's run, "Defend" his answers to the opponent's run, "Replay" the opponent's answers to his last
/// run, "Tutorial" the three overlays. Every decision is asked of the coordinator and every action goes
/// through it; the machines hear back through named events.
/// </summary>
public sealed class MatchPresenter : Component
{
    public const string MatchMachineName = "Match";
    public const string AttackMachineName = "Attack";
    public const string ReplayMachineName = "Replay";
    public const string TutorialMachineName = "Tutorial";

    // Events the machines exchange.
    public const string Begin = "Begin";
    /// <summary>
    /// Sent by OnChoice to whichever of the two run machines is in Choose; the chosen index travels
    /// in a field, not with the event.
    /// </summary>
    public const string Chose = "Chose";
    public const string Next = "Next";
    public const string Skip = "Skip";
    /// <summary>
    /// Used in practice, where SendAnswer raises it itself; online, the coordinator's success event
    /// takes its place.
    /// </summary>
    public const string Answered = "Answered";
    /// <summary>
    /// The "Done" events travel from a child machine to the Match machine, the opposite way to
    /// Begin.
    /// </summary>
    public const string AttackDone = "Attack Done";
    public const string DefenceDone = "Defence Done";
    public const string ReplayDone = "Replay Done";
    public const string TutorialFinished = "Tutorial Done";
    public const string Ready = "Ready";

    /// <summary>The states of the "Match" machine, which runs the screen.</summary>
    public static class MatchStates
    {
        /// <summary>
        /// Holds until Start sends Ready, so the intro can't begin before the coordinator is up and
        /// the scene is dressed.
        /// </summary>
        public const string Boot = "Boot";
        public const string Intro = "Intro";
        public const string Tutorial = "Tutorial";
        public const string Decide = "Decide";
        public const string Replay = "Replay";
        public const string Attack = "Attack";
        public const string TurnOver = "Turn Over";
        public const string Posting = "Posting";
        public const string Defend = "Defend";
        public const string Advert = "Advert";
        public const string FullTime = "Full Time";
        public const string Waiting = "Waiting";
        public const string Empty = "Empty";
    }

    /// <summary>The states of the "Attack" and "Defend" machines, which play one run or one answer at a time.</summary>
    public static class RunStates
    {
        public const string Idle = "Idle";
        public const string Setup = "Setup";
        public const string Choose = "Choose";
        /// <summary>
        /// Passed through by the Defend machine alone: each answer is submitted before it is
        /// played, while an attacking move goes from Choose straight to Play and the run is
        /// submitted later as a whole.
        /// </summary>
        public const string Send = "Send";
        public const string Play = "Play";
        public const string Finished = "Finished";
    }

    /// <summary>The states of the "Replay" machine.</summary>
    public static class ReplayStates
    {
        public const string Idle = "Idle";
        public const string Intro = "Intro";
        public const string Step = "Step";
        public const string Finish = "Finish";
    }

    /// <summary>The states of the "Tutorial" machine: one per overlay.</summary>
    public static class TutorialStates
    {
        public const string Idle = "Idle";
        public const string One = "One";
        public const string Two = "Two";
        public const string Three = "Three";
        public const string Done = "Done";
    }

    /// <summary>
    /// Positions 0 to FinalPosition make FinalPosition + 1 stops, and each replay step must move
    /// forward, so this cap is one above the longest possible replay. It keeps both replay loops
    /// finite.
    /// </summary>
    private const int MaxReplaySteps = PitchLayout.FinalPosition + 2;

    private readonly GameController controller;
    private readonly MatchWorld world;
    private readonly MatchHud hud;
    private readonly PowerupMenu powerups;
    private readonly FullTimeView fullTime;
    private readonly WaitingPanel waitingPanel;

    /// <summary>
    /// True while the player's last run may still be replayed. Decide clears it on entering Replay
    /// or Defend, and TurnOver sets it again after a practice run, so a run is replayed at most
    /// once.
    /// </summary>
    private bool replayPending = true;
    /// <summary>
    /// Set by Intro and kept for the rest of the screen; together with the two flags below it lets
    /// the attack and defence hints each appear once.
    /// </summary>
    private bool tutorialRunning;
    private bool attackTutorialShown;
    private bool defenceTutorialShown;
    /// <summary>
    /// Asks the next MoveInto to cut to the new position instead of running there. A goal and the
    /// end of a replay set it; MoveInto clears it.
    /// </summary>
    private bool cutNext;
    /// <summary>
    /// True when the next Setup opens a new run and should announce it with a banner.
    /// </summary>
    private bool runStarting = true;
    /// <summary>
    /// The powerup picked for the current move, or None. Both Offer methods reset it, so it lasts
    /// for one move.
    /// </summary>
    private PowerupType armed;
    private int chosen = -1;
    private int removed = -1;
    /// <summary>
    /// The position at which the current choice was offered. Playback uses this copy rather than
    /// asking the coordinator again, since its position may differ once the move has been recorded.
    /// </summary>
    private int livePosition;
    /// <summary>
    /// The opponent's move being answered, read when the choice is offered so that PlayAnswer still
    /// has it after the answer is processed; negative means there is none.
    /// </summary>
    private int liveAttackChoice = -1;
    private PowerupType liveAttackPowerup;
    private int replayAt = -1;
    private int replaySteps;
    /// <summary>
    /// The replay routine in progress, kept so that SkipReplay can stop it.
    /// </summary>
    private Routine? replayRoutine;
    /// <summary>
    /// Either 0 or 1: a goal already counted in the match but not yet shown by the replay,
    /// subtracted from the player's score on the scoreboard.
    /// </summary>
    private int heldBackGoal;
    /// <summary>
    /// The highest clock number shown so far; -1 before the first, so any parsed number replaces
    /// it.
    /// </summary>
    private int clockShown = -1;
    private Colour mineColour = Colour.White;
    private Colour theirColour = Colour.White;

    public MatchPresenter(GameController controller, MatchWorld world, MatchHud hud, PowerupMenu powerups, FullTimeView fullTime, IReadOnlyList<TutorialOverlay> tutorials, WaitingPanel waitingPanel)
    {
        this.controller = controller;
        this.world = world;
        this.hud = hud;
        this.powerups = powerups;
        this.fullTime = fullTime;
        this.waitingPanel = waitingPanel;
        // Input is wired once, here. Handlers check the machines' current states themselves, so a
        // button tapped at the wrong moment does nothing for choices, powerups and skipping.
        hud.ChoiceTapped += OnChoice;
        hud.MenuTapped += AskToLeave;
        hud.SkipReplayTapped += SkipReplay;
        hud.PowerupsTapped += OpenPowerups;
        powerups.Picked += OnPowerupPicked;
        foreach (var tutorial in tutorials)
        {
            tutorial.NextTapped += TutorialNext;
        }
        fullTime.RematchTapped += Rematch;
        fullTime.AddFriendTapped += controller.AddFriend;
        fullTime.MainMenuTapped += LeaveFinishedMatch;

        // The lambdas read the machine properties when a state is entered, not now, which is why
        // this machine can refer to children built further down. States without Transitions are
        // left by GoTo calls in their handlers, or are resting places such as Waiting and Empty.
        MatchMachine = new StateMachine(MatchMachineName)
        {
            States =
            {
                new MachineState(MatchStates.Boot) { Transitions = { [Ready] = MatchStates.Intro } },
                new MachineState(MatchStates.Intro) { OnEnter = () => Run(Intro()) },
                new MachineState(MatchStates.Tutorial) { OnEnter = () => TutorialMachine!.SendEvent(Begin), Transitions = { [TutorialFinished] = MatchStates.Decide } },
                new MachineState(MatchStates.Decide) { OnEnter = Decide },
                new MachineState(MatchStates.Replay) { OnEnter = () => ReplayMachine!.SendEvent(Begin), Transitions = { [ReplayDone] = MatchStates.Defend } },
                new MachineState(MatchStates.Attack) { OnEnter = () => AttackMachine!.SendEvent(Begin), Transitions = { [AttackDone] = MatchStates.TurnOver } },
                new MachineState(MatchStates.TurnOver) { OnEnter = TurnOver },
                new MachineState(MatchStates.Posting) { OnEnter = PostAttack },
                new MachineState(MatchStates.Defend) { OnEnter = () => DefendMachine!.SendEvent(Begin), Transitions = { [DefenceDone] = MatchStates.Decide } },
                new MachineState(MatchStates.Advert) { OnEnter = () => controller.ShowAdvert(MatchMachine!), Transitions = { [GameController.AdvertCompleteEvent] = MatchStates.FullTime } },
                new MachineState(MatchStates.FullTime) { OnEnter = () => Run(FullTime()) },
                new MachineState(MatchStates.Waiting) { OnEnter = ShowWaiting },
                new MachineState(MatchStates.Empty) { OnEnter = ShowEmpty },
            },
        };
        // One run loops between Choose and Play, with Setup entered once from Idle. PlayAttack
        // decides whether to loop or finish.
        AttackMachine = new StateMachine(AttackMachineName)
        {
            States =
            {
                new MachineState(RunStates.Idle) { Transitions = { [Begin] = RunStates.Setup } },
                new MachineState(RunStates.Setup) { OnEnter = () => Run(SetUpAttack()) },
                new MachineState(RunStates.Choose) { OnEnter = OfferAttack, Transitions = { [Chose] = RunStates.Play } },
                new MachineState(RunStates.Play) { OnEnter = () => Run(PlayAttack()) },
                new MachineState(RunStates.Finished) { OnEnter = () => Finish(AttackMachine!, AttackDone) },
            },
        };
        // Like the attack machine but with Send between Choose and Play. Two events lead out of
        // Send: the coordinator's success event online, and Answered in practice. Until the online
        // answer is accepted, nothing is played.
        DefendMachine = new StateMachine(GameController.DefendMachineName)
        {
            States =
            {
                new MachineState(RunStates.Idle) { Transitions = { [Begin] = RunStates.Setup } },
                new MachineState(RunStates.Setup) { OnEnter = () => Run(SetUpDefence()) },
                new MachineState(RunStates.Choose) { OnEnter = OfferDefence, Transitions = { [Chose] = RunStates.Send } },
                new MachineState(RunStates.Send)
                {
                    OnEnter = SendAnswer,
                    Transitions = { [GameController.DefendEventSentSuccessEvent] = RunStates.Play, [Answered] = RunStates.Play },
                },
                new MachineState(RunStates.Play) { OnEnter = () => Run(PlayAnswer()) },
                new MachineState(RunStates.Finished) { OnEnter = () => Finish(DefendMachine!, DefenceDone) },
            },
        };
        // Step re-enters itself through GoTo, once per replayed position. Skip is accepted in
        // Intro and Step and leads to the same Finish as a replay that runs its course, so the
        // clean-up in EndReplay happens either way.
        ReplayMachine = new StateMachine(ReplayMachineName)
        {
            States =
            {
                new MachineState(ReplayStates.Idle) { Transitions = { [Begin] = ReplayStates.Intro } },
                new MachineState(ReplayStates.Intro) { OnEnter = () => replayRoutine = Run(ReplayIntro()), Transitions = { [Skip] = ReplayStates.Finish } },
                new MachineState(ReplayStates.Step) { OnEnter = () => replayRoutine = Run(ReplayStep()), Transitions = { [Skip] = ReplayStates.Finish } },
                new MachineState(ReplayStates.Finish) { OnEnter = EndReplay },
            },
        };
        // Next walks through the overlays in order; Done reports the end and returns the machine
        // to Idle.
        TutorialMachine = new StateMachine(TutorialMachineName)
        {
            States =
            {
                new MachineState(TutorialStates.Idle) { Transitions = { [Begin] = TutorialStates.One } },
                new MachineState(TutorialStates.One) { OnEnter = () => controller.ShowTutorial1(), Transitions = { [Next] = TutorialStates.Two } },
                new MachineState(TutorialStates.Two) { OnEnter = () => controller.ShowTutorial2(), Transitions = { [Next] = TutorialStates.Three } },
                new MachineState(TutorialStates.Three) { OnEnter = () => controller.ShowTutorial3(), Transitions = { [Next] = TutorialStates.Done } },
                new MachineState(TutorialStates.Done) { OnEnter = EndTutorial },
            },
        };
    }

    public StateMachine MatchMachine { get; }

    public StateMachine AttackMachine { get; }

    /// <summary>The machine named "Defend": the coordinator tells it when the server has taken an answer.</summary>
    public StateMachine DefendMachine { get; }

    public StateMachine ReplayMachine { get; }

    public StateMachine TutorialMachine { get; }

    /// <summary>The choice the Mind Reader took off the menu for this answer, or -1.</summary>
    public int RemovedChoice => removed;

    protected override void Start()
    {
        // StartUp comes first because the kit, score, position and turn read below all come from
        // the coordinator.
        controller.StartUp();
        DressSides();
        if (IsEmptyMatch)
        {
            // Jumps past Boot and the intro: with no real opponents there is no score, picture or
            // formation to prepare.
            MatchMachine.GoTo(MatchStates.Empty);
            return;
        }
        // Worked out before the first scoreboard is drawn, or the score would give away the
        // replay's ending. With a stored score of 2 - 1 and a replay ending in user1's own goal,
        // user1 sees 1 - 1 until the goal is played.
        heldBackGoal = NextState() == MatchStates.Replay && ReplayEndsInGoal() ? 1 : 0;
        RefreshScoreboard();
        controller.Player1Image(hud.Player1Picture);
        controller.Player2Image(hud.Player2Picture);
        var attacking = controller.IsAttack();
        // The position is clamped because a finished run can stand beyond FinalPosition, where the
        // pitch has no formation. Direction is 1 when the player attacks and -1 when he defends.
        world.Formation(Math.Clamp(controller.Position(), 0, PitchLayout.FinalPosition), attacking ? 1 : -1, 0);
        world.PlaceCamera(fromHigh: true);
        // Last, since it starts the intro, which expects everything above to be in place.
        MatchMachine.SendEvent(Ready);
    }

    /// <summary>The "Next" of a tutorial overlay.</summary>
    public void TutorialNext() => TutorialMachine.SendEvent(Next);

    /// <summary>Skips the rest of the replay.</summary>
    public void SkipReplay()
    {
        // Outside these two states there is no replay to cut short, and the tap is ignored.
        if (ReplayMachine.Current?.Name is ReplayStates.Intro or ReplayStates.Step)
        {
            // The routine is stopped before the event is sent; left running, it would later call
            // GoTo and pull the machine back out of Finish.
            replayRoutine?.Stop();
            ReplayMachine.SendEvent(Skip);
        }
    }

    /// <summary>Opens the powerup menu; its play buttons work only while a move is being chosen.</summary>
    public void OpenPowerups() => powerups.Open(controller, IsChoosing && armed == PowerupType.None);

    /// <summary>The menu button: leave the match for the home screen, after asking.</summary>
    public void AskToLeave() =>
        Alert.DisplayActionSheet(
            Localized.GetString("match.leave.title"),
            Localized.GetString(controller.IsPractise() ? "match.leave.practice" : "match.leave.online"),
            [new AlertAction(Localized.GetString("match.leave.stay"), null)],
            new AlertAction(GameController.MainMenuText, () => ScreenLock.ChangeScene(hud.Root, MenuScene)));

    /// <summary>
    /// The full-time panel's "Main Menu": the home screen, which has a door to another practice match; a guest
    /// practising without an account goes to the sign-in screen instead, since the home screen's server would
    /// turn him away.
    /// </summary>
    private void LeaveFinishedMatch()
    {
        if (MenuScene != SceneNames.Home)
        {
            ScreenLock.ChangeScene(hud.Root, MenuScene);
            return;
        }
        controller.EndMatch();
    }

    /// <summary>
    /// Login is chosen for a practice match without an account; an online match leads to Home.
    /// </summary>
    private string MenuScene => controller.IsPractise() && !PracticeMatch.HasAccount ? SceneNames.Login : SceneNames.Home;

    /// <summary>The full-time panel's first button: a rematch online, another practice match in practice.</summary>
    public void Rematch()
    {
        if (controller.IsPractise())
        {
            PracticeMatch.Open(tutorial: false);
            return;
        }
        controller.Rematch();
    }

    /// <summary>
    /// Shared by OpenPowerups and OnPowerupPicked, so the menu's buttons and the handler behind
    /// them agree on when a powerup may be played.
    /// </summary>
    private bool IsChoosing => AttackMachine.Current?.Name == RunStates.Choose || DefendMachine.Current?.Name == RunStates.Choose;

    private Routine Run(IEnumerator steps) => StartRoutine(steps);

    private void Finish(StateMachine machine, string done)
    {
        // Order matters: the Done event can lead the Match machine through Decide to another
        // Begin, which this machine accepts in Idle and not in Finished. The flag is set first so
        // that the next Setup shows its banner.
        runStarting = true;
        machine.GoTo(RunStates.Idle);
        MatchMachine.SendEvent(done);
    }

    // --- The screen ---------------------------------------------------------------------------------------

    private IEnumerator Intro()
    {
        // Used for the wording of the banner alone; Decide asks NextState again once the intro and
        // any tutorial are over.
        var next = NextState();
        var opening = controller.IsPractise() ? "match.banner.practice"
            : next is MatchStates.Advert ? "match.banner.finished"
            : next is MatchStates.Waiting ? "match.banner.theirmove"
            : "match.banner.match";
        hud.Banner($"{controller.Player1Name()}  v  {controller.Player2Name()}", Localized.GetString(opening), Colour.White, 1.8f);
        yield return new WaitForSeconds(1.5f);
        // Either the coordinator asks for the tutorial or the stored user hasn't seen it. With no
        // stored user the pattern fails, leaving the decision to the coordinator's flag.
        var wantsTutorial = controller.IsTutorial() || User.LoadCurrentUser() is { hasSeenTutorial: false };
        // A finished match skips the overlays, as there is no move left for them to explain.
        if (wantsTutorial && !controller.IsFullTime())
        {
            tutorialRunning = true;
            MatchMachine.GoTo(MatchStates.Tutorial);
        }
        else
        {
            MatchMachine.GoTo(MatchStates.Decide);
        }
    }

    private void Decide()
    {
        // NextState only reads, so it can be asked freely; the flags that record what has been
        // consumed are changed here, when the screen really moves.
        var next = NextState();
        if (next == MatchStates.Replay)
        {
            replayPending = false;
            // Set before RefreshScoreboard below, so that the practice replay's goal is hidden
            // from the moment its score would first be drawn.
            heldBackGoal = ReplayEndsInGoal() ? 1 : 0;
        }
        else if (next == MatchStates.Defend)
        {
            // Once answering has begun the replay is no longer due; otherwise it could cut in when
            // Decide is next reached.
            replayPending = false;
        }
        RefreshScoreboard();
        MatchMachine.GoTo(next);
    }

    /// <summary>Where the screen goes from here: full time, the player's run, his answers (after the replay of his last run), or waiting.</summary>
    private string NextState()
    {
        // Tested first, because a finished match can still have a side marked as attacking. The
        // advert's completion event leads on to the full-time panel.
        if (controller.IsFullTime())
        {
            return MatchStates.Advert;
        }
        if (controller.IsAttack())
        {
            // At FinalPosition the shot is still to be taken, so the answer is Attack; one
            // position further the run is over and it is the opponent's turn to respond.
            return controller.Position() > PitchLayout.FinalPosition ? MatchStates.Waiting : MatchStates.Attack;
        }
        // The player defends, but the opponent has left no move at this position, so there is
        // nothing to answer yet.
        if (controller.AttackChoiceAtPosition(controller.Position()) < 0)
        {
            return MatchStates.Waiting;
        }
        // A replay needs both the local flag and the coordinator's consent; the Replay state then
        // leads to Defend by its own transition, without passing through Decide again.
        return replayPending && controller.ShowReplay() ? MatchStates.Replay : MatchStates.Defend;
    }

    /// <summary>
    /// A match with no players to show: the screen was opened without one (two sides that are the same
    /// player, or nobody). It says so instead of offering a move.
    /// </summary>
    private bool IsEmptyMatch => !controller.IsPractise() && controller.match.user1.id == controller.match.user2.id;

    /// <summary>Whether the replay about to run ends with the player's goal, played the way the replay plays it.</summary>
    private bool ReplayEndsInGoal()
    {
        // A dry run of the replay. Starting at 0, with next positions 1 and then FinalPosition,
        // the third pass finds an unanswered shot and returns true. A negative start skips the
        // loop and returns false.
        var p = controller.ReplayPosition();
        for (var steps = 0; p >= 0 && steps < MaxReplaySteps; steps++)
        {
            // A missing move or a lost ball ends the replay without a goal. This is tested before
            // the position, so a saved shot at FinalPosition gives false.
            if (controller.AttackChoiceForReplayAtPosition(p) < 0 || controller.ChangePossessionPowerupReplay(p))
            {
                return false;
            }
            if (p >= PitchLayout.FinalPosition)
            {
                return true;
            }
            var next = controller.NextReplayPosition(p);
            // The next position must lie ahead and on the pitch. These stopping rules mirror those
            // in ReplayStep and must change together with them, or the held-back goal would no
            // longer match what is played.
            if (next <= p || next > PitchLayout.FinalPosition)
            {
                return false;
            }
            p = next;
        }
        return false;
    }

    /// <summary>Whether the run starting now is a kick-off: the first of the match, or the first after a goal.</summary>
    private bool IsKickOff()
    {
        // The count is tested first because states[^1] would throw on an empty list.
        var states = controller.match.MatchStates;
        return states.Count == 0 || states[^1].IsGoal(controller.match.user1);
    }

    /// <summary>
    /// The scoreboard as the screen has shown the match so far: a goal the replay is still running towards
    /// is not on it yet, and the clock never goes back.
    /// </summary>
    private void RefreshScoreboard()
    {
        var m = controller.match;
        // Decides which side the held-back goal is taken from; when the stored user is not user1,
        // it comes off user2's score.
        var mineIsUser1 = User.LoadCurrentUser()?.id == m.user1.id;
        var user1 = m.user1_score - (mineIsUser1 ? heldBackGoal : 0);
        var user2 = m.user2_score - (mineIsUser1 ? 0 : heldBackGoal);
        var text = controller.TimeLeft(controller.Position());
        // Takes the leading digits alone, so whatever follows the number is kept as it is.
        var digits = new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
        // Text with no leading digits, or too large a number, fails to parse and is shown
        // unchanged.
        if (int.TryParse(digits, System.Globalization.CultureInfo.InvariantCulture, out var minutes))
        {
            // If 30 has been shown and the coordinator now gives 12, as it may for a replayed or
            // restarted position, 30 stays and the rest of the new text is appended to it.
            clockShown = Math.Max(clockShown, minutes);
            text = clockShown.ToString(System.Globalization.CultureInfo.InvariantCulture) + text[digits.Length..];
        }
        // Scores stop at zero, so a held-back goal that the stored score doesn't include can't
        // produce -1.
        hud.RefreshScoreboard(controller, $"{Math.Max(0, user1)} - {Math.Max(0, user2)}", text);
    }

    private void TurnOver()
    {
        runStarting = true;
        if (controller.IsPractise())
        {
            // The computer's turn is worked out before Decide runs, since NextState reads the
            // match as that turn leaves it. Setting replayPending then allows the finished run to
            // be replayed with its answers.
            controller.CalculateAITurn();
            replayPending = true;
            MatchMachine.GoTo(MatchStates.Decide);
        }
        else
        {
            MatchMachine.GoTo(MatchStates.Posting);
        }
    }

    private void PostAttack()
    {
        hud.Prompt(Localized.GetString("match.prompt.sending"));
        // Sends the whole run, built up one move at a time by AddAttackEvent. No state change is
        // made here; the screen keeps its "sending" prompt.
        controller.PostAttackToServer();
    }

    private void ShowWaiting()
    {
        // Choices and lanes are cleared because the last played move may have left them on the
        // pitch, behind the panel.
        hud.ShowChoices(ChoiceMode.Hidden);
        world.HideLanes();
        waitingPanel.Show(Localized.GetString("match.waiting.title"), Localized.GetString("match.waiting.body"));
    }

    private void ShowEmpty()
    {
        hud.ShowChoices(ChoiceMode.Hidden);
        world.HideLanes();
        waitingPanel.Show(Localized.GetString("match.empty.title"), Localized.GetString("match.empty.body"));
    }

    private IEnumerator FullTime()
    {
        hud.ShowChoices(ChoiceMode.Hidden);
        world.HideLanes();
        hud.Banner(Localized.GetString("match.banner.fulltime"), controller.Score(), Colour.White, 1.6f);
        // Gives the banner time to be read before the panel is presented.
        yield return new WaitForSeconds(1.4f);
        // Runs before Present, which takes its contents from the coordinator.
        controller.UpdateFullTime();
        fullTime.Present(controller);
    }

    private void EndTutorial()
    {
        controller.TutorialDone();
        // Back to Idle before the Match machine is told, the same order as in Finish.
        TutorialMachine.GoTo(TutorialStates.Idle);
        MatchMachine.SendEvent(TutorialFinished);
    }

    // --- Attacking ----------------------------------------------------------------------------------------

    private IEnumerator SetUpAttack()
    {
        var p = controller.Position();
        DressSides();
        // Waits for players and camera to settle, so that the banner and the choices appear over
        // the finished picture.
        yield return MoveInto(p, 1);
        if (runStarting)
        {
            runStarting = false;
            hud.Banner(
                Localized.GetString(IsKickOff() ? "match.banner.kickoff" : "match.banner.yourball"),
                Localized.GetString("match.banner.yourball.sub"),
                MatchHud.Highlight,
                1.4f);
        }
        // Needs the opening tutorial to have run on this screen, and shows once even though Setup
        // is entered for each run.
        if (tutorialRunning && !attackTutorialShown)
        {
            attackTutorialShown = true;
            controller.ShowAttackTutorial();
        }
        AttackMachine.GoTo(RunStates.Choose);
    }

    private void OfferAttack()
    {
        // Entered before every move of the run, not just the first, so a powerup or removed choice
        // from the previous move can't carry over.
        armed = PowerupType.None;
        removed = -1;
        var p = controller.Position();
        livePosition = p;
        // At FinalPosition the same three-way choice stands for a shot instead of a move forward,
        // and the prompt changes with it.
        hud.ShowChoices(ChoiceMode.Attack, shot: p >= PitchLayout.FinalPosition);
        world.ShowLanes(p, -1, mineAttacking: true);
        hud.Prompt(string.Format(Localized.GetString(p >= PitchLayout.FinalPosition ? "match.prompt.shoot" : "match.prompt.attack"), p));
        hud.Hint("");
        hud.Track(p, true, mineColour);
        RefreshScoreboard();
        RefreshPower();
    }

    private IEnumerator PlayAttack()
    {
        // Copied before the move is recorded, so the animation below plays the move as it was
        // chosen, whatever the coordinator's state becomes.
        var p = livePosition;
        var choice = chosen;
        var powerup = armed;
        // Recorded before the animation, because the scoreboard and EndOfTurn at the end of this
        // routine must already count this move.
        controller.AddAttackEvent(p, choice, powerup);
        hud.ShowChoices(ChoiceMode.Hidden);
        hud.Prompt("");
        hud.Hint("");
        world.HideLanes();
        powerups.Close();
        if (powerup != PowerupType.None)
        {
            hud.Banner(controller.GetPowerupName(powerup), "", MatchHud.Highlight, 1.1f);
        }
        var step = StepOf(powerup);
        if (p >= PitchLayout.FinalPosition)
        {
            // The opponent answers later, so there is no guess (-1) and the outcome is Unknown;
            // whether it went in is revealed by the replay.
            yield return world.Shot(choice, -1, ShotOutcome.Unknown);
            hud.Banner(Localized.GetString("match.banner.shot"), Localized.GetString("match.banner.shot.sub"), Colour.White, 1.4f);
            yield return new WaitForSeconds(1.2f);
        }
        else if (step > 1)
        {
            // A powerup that advances more than one position is shown as a pass over that
            // distance, again with no defender's guess.
            yield return world.Pass(p, choice, step, -1, false);
        }
        else
        {
            yield return world.Duel(p, choice, -1, false);
            yield return world.RunOn(p, choice);
        }
        RefreshScoreboard();
        // Going back to Choose runs OfferAttack at the new position without repeating Setup, so
        // the run goes on without a new banner.
        AttackMachine.GoTo(controller.EndOfTurn() ? RunStates.Finished : RunStates.Choose);
    }

    // --- Defending ----------------------------------------------------------------------------------------

    private IEnumerator SetUpDefence()
    {
        var p = controller.Position();
        DressSides();
        // Direction -1: the opponent attacks, so the camera swings to the other side if the player
        // has just been attacking.
        yield return MoveInto(p, -1);
        if (runStarting)
        {
            runStarting = false;
            hud.Banner(Localized.GetString("match.banner.defend"), Localized.GetString("match.banner.defend.sub"), MatchHud.Highlight, 1.4f);
        }
        if (tutorialRunning && !defenceTutorialShown)
        {
            defenceTutorialShown = true;
            controller.ShowDefenceTutorial();
        }
        DefendMachine.GoTo(RunStates.Choose);
    }

    private void OfferDefence()
    {
        armed = PowerupType.None;
        removed = -1;
        var p = controller.Position();
        livePosition = p;
        // The opponent's move and powerup are read before the answer goes out and kept for
        // PlayAnswer.
        liveAttackChoice = controller.AttackChoiceAtPosition(p);
        liveAttackPowerup = controller.AttackPowerup(p);
        if (liveAttackChoice < 0)
        {
            // Nothing left to answer here: the screen decides what comes next.
            DefendMachine.GoTo(RunStates.Finished);
            return;
        }
        hud.ShowChoices(ChoiceMode.Defend, shot: p >= PitchLayout.FinalPosition);
        world.ShowLanes(p, -1, mineAttacking: false);
        hud.Prompt(string.Format(Localized.GetString(p >= PitchLayout.FinalPosition ? "match.prompt.save" : "match.prompt.defend"), p));
        // The opponent's powerup is named before the player answers, so he can take it into
        // account; his chosen direction is not shown.
        hud.Hint(liveAttackPowerup == PowerupType.None
            ? ""
            : string.Format(Localized.GetString("match.hint.theyplay"), controller.GetPowerupName(liveAttackPowerup)));
        hud.Track(p, false, theirColour);
        RefreshScoreboard();
        RefreshPower();
    }

    private void SendAnswer()
    {
        hud.ShowChoices(ChoiceMode.Hidden);
        world.HideLanes();
        powerups.Close();
        // In practice the answer is settled at once and the machine moves on by itself. Online,
        // the machine waits in Send for the coordinator's success event, so playback never starts
        // on an answer the server hasn't taken.
        if (controller.IsPractise())
        {
            controller.ProcessDefendAI(chosen);
            DefendMachine.SendEvent(Answered);
        }
        else
        {
            hud.Prompt(Localized.GetString("match.prompt.sending"));
            controller.PostDefendToServer(livePosition, chosen, armed);
        }
    }

    private IEnumerator PlayAnswer()
    {
        var p = livePosition;
        var choice = liveAttackChoice;
        var guess = chosen;
        // Read after the answer has been processed: true means the player has stopped the attack
        // at this position.
        var won = controller.ChangePossessionPowerup(p);
        hud.Prompt("");
        hud.Hint("");
        // One banner at most: the player's own powerup takes precedence over the opponent's.
        if (armed != PowerupType.None)
        {
            hud.Banner(controller.GetPowerupName(armed), "", MatchHud.Highlight, 1.0f);
        }
        else if (liveAttackPowerup != PowerupType.None)
        {
            hud.Banner(controller.GetPowerupName(liveAttackPowerup), "", theirColour, 1.0f);
        }
        yield return PlayEvent(p, choice, guess, won, StepOf(liveAttackPowerup), mineAttacking: false);
        RefreshScoreboard();
        // Finishes at full time or once the player has the ball; otherwise OfferDefence looks for
        // the opponent's next move, and finishes the run itself if there is none.
        DefendMachine.GoTo(controller.IsFullTime() || controller.IsAttack() ? RunStates.Finished : RunStates.Choose);
    }

    // --- The replay ---------------------------------------------------------------------------------------

    private IEnumerator ReplayIntro()
    {
        // A negative start means there is nothing to replay; it is clamped for the formation and
        // goes straight to Finish below.
        var start = controller.ReplayPosition();
        replayAt = start;
        replaySteps = 0;
        // The faded kits mark the picture as past play; EndReplay restores the normal ones.
        world.UseFaded(true);
        hud.ShowChoices(ChoiceMode.Hidden);
        world.HideLanes();
        hud.ShowReplayTag(true, Localized.GetString("match.replay.caption"));
        // A cut, as on television: the replay starts where the run started.
        world.Formation(Math.Clamp(start, 0, PitchLayout.FinalPosition), 1, 0);
        world.PlaceCamera(fromHigh: false);
        hud.Track(start, true, mineColour);
        hud.Banner(Localized.GetString("match.banner.replay"), "", Colour.White, 1.2f);
        yield return new WaitForSeconds(1.0f);
        ReplayMachine.GoTo(start < 0 ? ReplayStates.Finish : ReplayStates.Step);
    }

    private IEnumerator ReplayStep()
    {
        var p = replayAt;
        var choice = controller.AttackChoiceForReplayAtPosition(p);
        var guess = controller.DefendChoiceForReplayAtPosition(p);
        // The counter goes up only when there is a move to play, since a missing move ends the
        // condition early.
        if (choice < 0 || ++replaySteps > MaxReplaySteps)
        {
            ReplayMachine.GoTo(ReplayStates.Finish);
            yield break;
        }
        var won = controller.ChangePossessionPowerupReplay(p);
        var attackPowerup = controller.AttackPowerupReplay(p);
        var defendPowerup = controller.DefendPowerupReplay(p);
        hud.Track(p, true, mineColour);
        // The defender's powerup takes the banner when both sides played one.
        if (defendPowerup != PowerupType.None)
        {
            hud.Banner(controller.GetPowerupName(defendPowerup), "", theirColour, 1.0f);
        }
        else if (attackPowerup != PowerupType.None)
        {
            hud.Banner(controller.GetPowerupName(attackPowerup), "", mineColour, 1.0f);
        }
        yield return PlayEvent(p, choice, guess, won, StepOf(attackPowerup), mineAttacking: true);
        var next = controller.NextReplayPosition(p);
        // The same stopping rules as ReplayEndsInGoal: ball lost, shot taken, or no valid next
        // position. A short pause lets the last picture stand before the live turn.
        if (won || p >= PitchLayout.FinalPosition || next <= p || next > PitchLayout.FinalPosition)
        {
            yield return new WaitForSeconds(0.4f);
            ReplayMachine.GoTo(ReplayStates.Finish);
            yield break;
        }
        // Stored before Step is re-entered, because the new routine reads its position from this
        // field.
        replayAt = next;
        ReplayMachine.GoTo(ReplayStates.Step);
    }

    private void EndReplay()
    {
        world.UseFaded(false);
        hud.ShowReplayTag(false);
        // Clears the goal even if the replay was skipped before the shot, so the scoreboard is up
        // to date before the live turn starts.
        heldBackGoal = 0;
        RefreshScoreboard();
        ReplayMachine.GoTo(ReplayStates.Idle);
        // Whatever the replay showed, the live turn starts from a fresh picture.
        cutNext = true;
        MatchMachine.SendEvent(ReplayDone);
    }

    // --- Shared -------------------------------------------------------------------------------------------

    /// <summary>
    /// Plays one answered event: the duel, then a tackle, a pass (cut out or not), a run on, or the shot and
    /// what became of it, with the banner that says so.
    /// </summary>
    private IEnumerator PlayEvent(int p, int choice, int guess, bool won, int step, bool mineAttacking)
    {
        // The banners take the colour of whichever side the event favoured, which depends on whose
        // run is being played.
        var attackerColour = mineAttacking ? mineColour : theirColour;
        var defenderColour = mineAttacking ? theirColour : mineColour;
        if (p >= PitchLayout.FinalPosition)
        {
            // Here "won" means won by the defender, so a true value is a save and a false one a
            // goal.
            yield return world.Shot(choice, guess, won ? ShotOutcome.Saved : ShotOutcome.Goal);
            if (won)
            {
                // Possession has changed, so the label is turned to the side that was defending.
                hud.TrackLabel(mineAttacking: !mineAttacking);
                hud.Banner(Localized.GetString("match.banner.saved"), Localized.GetString(mineAttacking ? "match.banner.saved.theirs" : "match.banner.saved.yours"), defenderColour, 1.6f);
                yield return new WaitForSeconds(1.0f);
            }
            else
            {
                // Released before the refresh, so that in a replay the score goes up at the moment
                // the ball goes in.
                heldBackGoal = 0;
                RefreshScoreboard();
                hud.PulseScore();
                hud.Banner(Localized.GetString("match.banner.goal"), Localized.GetString(mineAttacking ? "match.banner.goal.yours" : "match.banner.goal.theirs"), attackerColour, 2.2f);
                yield return world.Celebrate(mineAttacking, attackerColour);
                yield return new WaitForSeconds(0.4f);
                // After a goal the players are scattered by the celebration, so the next turn cuts
                // to its formation.
                cutNext = true;
            }
            yield break;
        }
        if (step > 1)
        {
            // The pass is played whole, with the interception as part of it; a completed pass
            // needs no banner and the event ends there.
            yield return world.Pass(p, choice, step, guess, won);
            if (won)
            {
                hud.TrackLabel(mineAttacking: !mineAttacking);
                hud.Banner(Localized.GetString("match.banner.intercepted"), Localized.GetString(mineAttacking ? "match.banner.lost" : "match.banner.won"), defenderColour, 1.6f);
                yield return new WaitForSeconds(0.6f);
            }
            yield break;
        }
        // A step of one is a duel first. A won duel is a tackle and stops there; otherwise the
        // attacker runs on to the next position.
        yield return world.Duel(p, choice, guess, won);
        if (won)
        {
            hud.TrackLabel(mineAttacking: !mineAttacking);
            hud.Banner(Localized.GetString("match.banner.tackle"), Localized.GetString(mineAttacking ? "match.banner.lost" : "match.banner.won"), defenderColour, 1.6f);
            yield return new WaitForSeconds(0.5f);
            yield break;
        }
        yield return world.RunOn(p, choice);
    }

    /// <summary>Brings the picture to the ball at <paramref name="p"/> with the side attacking in <paramref name="direction"/>: a cut after a goal or a replay, else the players run there and the camera swings round.</summary>
    private IEnumerator MoveInto(int p, int direction)
    {
        var position = Math.Clamp(p, 0, PitchLayout.FinalPosition);
        if (cutNext)
        {
            cutNext = false;
            // The ball is reset before the formation is laid out, so nothing is carried over from
            // the previous picture.
            world.BallToCentre();
            world.Formation(position, direction, 0);
            world.PlaceCamera(fromHigh: false);
            yield return new WaitForSeconds(0.3f);
            yield break;
        }
        // Compares with a small tolerance because the yaw is a floating-point angle that may not
        // land exactly on its target.
        var swing = Math.Abs(world.CameraYaw - PitchLayout.Facing(direction)) > 0.01f;
        // The larger value, 1.3 instead of 0.5, goes with the camera's swing. The holder's X keeps
        // the play on the side of the pitch where the ball is, or in the middle when nobody has
        // it.
        world.Formation(position, direction, swing ? 1.3f : 0.5f, world.Holder?.Position.X ?? 0);
        if (swing)
        {
            yield return world.SwingCamera(direction);
        }
        else
        {
            yield return new WaitForSeconds(0.3f);
        }
    }

    private void OnChoice(int choice)
    {
        // A choice removed by the Mind Reader can't be played. With nothing removed the field is
        // -1, which matches no real choice.
        if (choice == removed)
        {
            return;
        }
        // Picks the machine that is waiting for a choice; with neither in Choose, as during an
        // animation, the tap is dropped.
        var machine = AttackMachine.Current?.Name == RunStates.Choose ? AttackMachine : DefendMachine.Current?.Name == RunStates.Choose ? DefendMachine : null;
        if (machine is null)
        {
            return;
        }
        // Stored before the event, since the state entered by it reads the field.
        chosen = choice;
        machine.SendEvent(Chose);
    }

    private void OnPowerupPicked(PowerupType type)
    {
        // One powerup per move, and only while choosing. Its standing is checked again at the
        // moment of picking, as it decides whether this powerup can be played now.
        if (!IsChoosing || armed != PowerupType.None || PowerupMenu.Standing(controller, type) != PowerupStanding.Playable)
        {
            return;
        }
        controller.PowerupSelected(type);
        armed = type;
        powerups.Close();
        if (type == PowerupType.MindReader)
        {
            // The removed index is kept so that OnChoice refuses it; the choices and lanes are
            // then redrawn without it, at the position already on offer.
            removed = controller.MindReaderRemoveChoice(livePosition);
            hud.ShowChoices(ChoiceMode.Defend, removed, livePosition >= PitchLayout.FinalPosition);
            world.ShowLanes(livePosition, removed, mineAttacking: false);
            hud.Hint(string.Format(Localized.GetString("match.hint.mindreader"), Localized.GetString($"match.choice.name.{removed}")));
        }
        RefreshPower();
    }

    private void RefreshPower()
    {
        var attacking = controller.IsAttack();
        var power = attacking ? controller.GetUserPower() : controller.GetUserPowerDefend();
        // Once a powerup is armed the playable count is shown as 0, because no second one can be
        // picked for this move.
        hud.Power(power, attacking, controller.GetPowerupName(armed), armed == PowerupType.None ? PowerupMenu.PlayableCount(controller) : 0, controller.IsPractise());
    }

    /// <summary>Dresses the current player's side and the opponent's by the coordinator's kit rules.</summary>
    private void DressSides()
    {
        // The coordinator names kits by role, while the pitch wants them by owner. When the player
        // attacks, his kit is the attacker's; when he defends, it is the defender's. Each Setup
        // calls this again because the roles may have changed.
        var attacking = controller.IsAttack();
        var mine = attacking ? controller.AttackerMaterial() : controller.DefenderMaterial();
        var theirs = attacking ? controller.DefenderMaterial() : controller.AttackerMaterial();
        world.SetKits(
            mine,
            theirs,
            attacking ? controller.AttackerMaterialFade() : controller.DefenderMaterialFade(),
            attacking ? controller.DefenderMaterialFade() : controller.AttackerMaterialFade(),
            attacking ? controller.AttackerMaterialArrow() : controller.DefenderMaterialArrow(),
            attacking ? controller.DefenderMaterialArrow() : controller.AttackerMaterialArrow());
        // White stands in when a side has no material, so banners and the track have a colour to
        // use.
        mineColour = mine?.Colour ?? Colour.White;
        theirColour = theirs?.Colour ?? Colour.White;
    }

    /// <summary>
    /// How many positions a move covers: a type with no powerup behind it counts as 1, an ordinary
    /// move.
    /// </summary>
    private static int StepOf(PowerupType type) => PowerupManager.PowerupByType(type)?.PositionAdjustment() ?? 1;
}
