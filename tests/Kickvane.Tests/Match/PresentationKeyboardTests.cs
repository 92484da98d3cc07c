/*
 * Presses keys on the headless match screen and checks what each press does to the choices, the
 * powerup panel, the leave sheet and the full-time view. Most tests sign a player in and open a
 * practice match; the powerup test opens a staged attack instead. Results are read from three
 * places: the ChoiceTapped event of the HUD, the names of recorded analytics events, and the
 * controls found by name. Key labels are compared with the keys pressed, so a change to a binding
 * has to be made in both the label and the handler. Each test owns its screen and disposes it.
 */
using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>The match screen played from the keyboard alone: the choices, the powerups, the menu and full time.</summary>
public class PresentationKeyboardTests
{
    /// <summary>
    /// UntilChoices clears overlays and steps until a choice can be tapped, so a test may press a
    /// choice key straight away. The caller disposes the screen.
    /// </summary>
    private static PresentationScreen Practice()
    {
        var screen = new PresentationScreen(seed: 5).SignIn(new UserBuilder(7).Named("Alice", "Ng").WithXp(950).Build());
        screen.OpenPractice(tutorial: false);
        screen.UntilChoices();
        return screen;
    }

    private static bool PowerupsOpen(PresentationScreen screen) => screen.Host.TryFind<ControlGroup>("PowerupPanel") is not null;

    /// <summary>
    /// Single throws when the button has no key cap or more than one, so reading the label also
    /// checks that it is there exactly once.
    /// </summary>
    private static string KeyOn(PresentationScreen screen, string button) =>
        screen.Host.Find<Button>(button).Children.OfType<Image>().Single(c => c.Name == "KeyCap").Children.OfType<Text>().Single().Value;

    [Theory]
    [InlineData(InputKey.D1, 0)]
    [InlineData(InputKey.Left, 0)]
    [InlineData(InputKey.D2, 1)]
    [InlineData(InputKey.Up, 1)]
    [InlineData(InputKey.D3, 2)]
    [InlineData(InputKey.Right, 2)]
    public void Each_choice_has_a_digit_and_an_arrow_key(InputKey key, int choice)
    {
        using var screen = Practice();
        var chosen = new List<int>();
        screen.Hud.ChoiceTapped += chosen.Add;
        // Choices count from 0 and their labels from 1, so choice 2 shows "3". The arrow rows
        // expect the digit too: Right plays choice 2, yet its button still says "3".
        Assert.Equal((choice + 1).ToString(), KeyOn(screen, $"Choice{choice}"));

        screen.Host.Key(key);

        // Comparing the whole list catches a key that fires twice as well as one that picks the
        // wrong choice.
        Assert.Equal([choice], chosen);
    }

    [Fact]
    public void A_practice_match_is_played_from_kick_off_to_full_time_with_keys_only_and_esc_leaves_it()
    {
        using var screen = new PresentationScreen(seed: 3).SignIn(new UserBuilder(7).Named("Alice", "Ng").WithXp(950).Build(), seenTutorial: false);
        screen.OpenPractice(tutorial: true);
        // Digits and arrows alternate while the choices run 0, 1, 2, 0, 1, 2, so both kinds of key
        // are used for the match.
        InputKey[] keys = [InputKey.D1, InputKey.Up, InputKey.D3, InputKey.Left, InputKey.D2, InputKey.Right];
        var moves = 0;
        var enters = 0;
        // The limit counts passes of the loop, not frames: a pass that answers an overlay steps 30
        // frames by itself.
        for (var frame = 0; frame < 40_000 && !screen.AtFullTime; frame++)
        {
            // Overlays are dealt with before choices, because a press meant for a choice could
            // otherwise go to what covers it. A destroyed popup can still be listed, hence the
            // filter.
            if (screen.TutorialShown > 0 || screen.Host.Popups().Any(p => !p.IsDestroyed))
            {
                // The tutorial's Next and an alert's OK both answer Enter.
                screen.Host.SettlePopups();
                screen.Host.Key(InputKey.Enter);
                enters++;
                screen.Host.Step(30);
                continue;
            }
            if (screen.ChoicesOnOffer)
            {
                // The index wraps after six moves, so the seventh move uses D1 again.
                screen.Host.Key(keys[moves++ % keys.Length]);
                continue;
            }
            screen.Host.Step();
        }

        Assert.True(screen.AtFullTime, $"no full time after {moves} moves");
        Assert.True(screen.Match.IsFullTime());
        Assert.True(moves > 20, $"only {moves} moves were played");
        // Alerts add to this count as well as tutorial pages, so it is a lower bound and not an
        // exact number.
        Assert.True(enters >= 3, "the tutorial's three pages were not all answered by Enter");
        Assert.Equal("Esc", KeyOn(screen, "MainMenuButton"));
        Assert.Equal("Enter", KeyOn(screen, "RematchButton"));

        // The choices under the full-time view take no keys now.
        var chosen = new List<int>();
        screen.Hud.ChoiceTapped += chosen.Add;
        screen.Host.Key(InputKey.D1);
        Assert.Empty(chosen);

        screen.Host.Key(InputKey.Escape);
        Assert.Contains("END_MATCH", screen.Events);
        Assert.Empty(screen.Host.Errors);
    }

    [Fact]
    public void Enter_at_full_time_asks_for_the_rematch()
    {
        using var screen = new PresentationScreen(seed: 3).SignIn(new UserBuilder(7).Named("Alice", "Ng").WithXp(950).Build());
        screen.OpenPractice(tutorial: false);
        var picks = new Random(3);
        screen.PlayToFullTime(() => picks.Next(3));
        var first = screen.Match;

        screen.Host.Key(InputKey.Enter);
        // During the scene change there may be no controller, and screen.Controller would then
        // fail its assertion. Searching all components avoids that, and comparing references tells
        // the new match from the finished one.
        screen.Until(() => !screen.AtFullTime && screen.Engine.FindComponents<com.vastmere.kickvane.controllers.GameController>().Any(c => !ReferenceEquals(c.match, first)), "another practice match");
        Assert.DoesNotContain("END_MATCH", screen.Events);
    }

    [Fact]
    public void P_opens_the_powerups_a_digit_plays_one_and_esc_closes_them_unplayed()
    {
        // A player with every powerup, attacking with a full meter.
        using var screen = new PresentationScreen(seed: 5);
        screen.Engine.MakeCurrent();
        Assert.True(MatchStage.Open("attack"));
        // The scene name alone is not enough: a load may still be pending, so both are checked
        // before the controls are used.
        screen.Until(() => screen.SceneName == SceneNames.Game && screen.Engine.PendingSceneLoad is null, "the match screen", 10);
        screen.UntilChoices();
        Assert.Equal("P", KeyOn(screen, "PowerupsButton"));

        screen.Host.Key(InputKey.P);
        Assert.True(PowerupsOpen(screen));
        // Under the menu the choices take no digits: 1 is the first powerup's key now.
        var chosen = new List<int>();
        // Subscribed before the digit is pressed further down, so a choice tapped through the open
        // panel would be recorded and fail the test.
        screen.Hud.ChoiceTapped += chosen.Add;
        screen.Host.Key(InputKey.Escape);
        Assert.False(PowerupsOpen(screen));
        Assert.DoesNotContain("POWERUP_SELECTED", screen.Events);

        screen.Host.Key(InputKey.P);
        // The id serves three times: as the digit to press, as the label expected on the button
        // and as the end of the button's name. Id 2 would mean key 2, label "2" and PowerupPlay2.
        var playable = PowerupManager.powerups.First(p => PowerupMenu.Standing(screen.Controller, p.type) == PowerupStanding.Playable);
        Assert.Equal(playable.id.ToString(), KeyOn(screen, $"PowerupPlay{playable.id}"));
        screen.Host.Key(KeyCap.Digit(playable.id));

        Assert.Empty(chosen);
        var selected = Assert.Single(screen.Host.Analytics().Events, e => e.name == "POWERUP_SELECTED");
        Assert.Equal(playable.name, selected.parameters!["powerup"]);
        Assert.False(PowerupsOpen(screen));
    }

    [Fact]
    public void Esc_opens_the_leave_sheet_esc_keeps_playing_and_its_numbered_button_leaves()
    {
        using var screen = Practice();
        Assert.Equal("Esc", KeyOn(screen, "MenuButton"));

        screen.Host.Key(InputKey.Escape);
        var sheet = Assert.Single(screen.Host.Popups());
        screen.Host.SettlePopups();
        screen.Host.Key(InputKey.Escape);
        // The sheet takes some frames to go after Esc, so the test waits for its destruction
        // before it checks that play goes on.
        screen.Host.StepUntil(() => sheet.IsDestroyed, 120, "the sheet to close");
        Assert.DoesNotContain("END_MATCH", screen.Events);
        Assert.True(screen.ChoicesOnOffer);

        screen.Host.Key(InputKey.Escape);
        var again = Assert.Single(screen.Host.Popups(), p => !p.IsDestroyed);
        screen.Host.SettlePopups();
        // Leaving is the last button, and buttons are numbered from 1, so its digit equals the
        // button count: with two buttons it is 2.
        var leave = again.Buttons.Last();
        Assert.Equal(again.Buttons.Count.ToString(), leave.Children.OfType<Image>().Single(c => c.Name == "KeyCap").Children.OfType<Text>().Single().Value);
        screen.Host.Key(KeyCap.Digit(again.Buttons.Count));
        screen.Until(() => screen.SceneName == SceneNames.Home, "the home screen", 600);
    }
}
