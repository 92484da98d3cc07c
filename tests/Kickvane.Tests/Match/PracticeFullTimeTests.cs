/*
 * Plays a practice match to full time, returns to the main menu and starts another one, once
 * signed in and once as a guest. Both cases share one ReferenceServer through the class fixture.
 * Each tap follows a wait for its screen or button, so the order of the steps matters.
 */
using Kickvane.Engine;
using Kickvane.Tests.Controllers;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Presentation;

/// <summary>Where a finished practice match leads: never to a screen without a way back into a match.</summary>
public class PracticeFullTimeTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Main_menu_after_a_practice_match_leads_to_a_screen_with_a_way_into_another_practice_match(bool signedIn)
    {
        using var screen = new PresentationScreen(hostname: server.BaseUrl);
        if (signedIn)
        {
            ServerPlayers.SignUp(screen, "Alice", "Ng").hasSeenTutorial = true;
        }
        // A guest practises without an account: the home screen's server would turn him away to a sign-in.
        screen.OpenPractice(tutorial: false);
        // The fixed seed repeats the same choices, each 0 to 2, on every run.
        var picks = new Random(5);
        screen.PlayToFullTime(() => picks.Next(3));

        screen.Host.StepUntil(() => screen.Host.TryFind<Button>("MainMenuButton") is { CanBeClicked: true }, 600, "the full-time buttons");
        screen.Host.Tap("MainMenuButton");
        // A guest is taken to the sign-in screen first and must choose guest play there; from then
        // on both cases follow the same path.
        if (!signedIn)
        {
            screen.Host.StepUntil(() => screen.SceneName == SceneNames.Login && screen.Engine.PendingSceneLoad is null, 600, "the sign-in screen");
            screen.Host.Tap("GuestButton");
        }
        screen.Host.StepUntil(() => screen.SceneName == SceneNames.Home && screen.Engine.PendingSceneLoad is null, 600, "the home screen", PresentationScreen.ServerBudget);
        screen.Host.StepUntil(() => screen.Host.TryFind<Button>("PracticeButton") is { CanBeClicked: true }, 1200, "the practice button to take taps", PresentationScreen.ServerBudget);

        screen.Host.Tap("PracticeButton");
        // SceneName is checked together with PendingSceneLoad so that the wait ends only once no
        // scene change is outstanding.
        screen.Host.StepUntil(() => screen.SceneName == SceneNames.Game && screen.Engine.PendingSceneLoad is null, 600, "a new practice match");
        Assert.True(SelectedMatch.Find()!.practise);
        Assert.False(screen.Controller.match.IsFullTime());
        // An offered move shows the new match can really be played, not only that its scene
        // loaded.
        screen.Host.StepUntil(() => screen.ChoicesOnOffer, 1200, "the new match's first move");
        Assert.Empty(screen.Host.Errors);
    }
}
