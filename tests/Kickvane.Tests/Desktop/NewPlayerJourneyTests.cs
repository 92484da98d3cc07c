/*
 * Drives one real app window through a new player's whole path, from registration to a finished
 * run, using only what a user could press or click. Each step acts through DrivenWindow and then
 * waits for a report that shows the expected scene, popup or text and, where work may be pending,
 * that the app is no longer busy. That order matters, since input sent too early would land on the
 * previous screen. The app hosts its own server in a temporary folder, which also supplies the
 * friend's account and the analytics log read at the end.
 */
using System.Net.Http.Json;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop;

/// <summary>
/// A new player in the real window, with real key presses and clicks: he registers, signs in, sets both kits,
/// adds a friend by his e-mail address, challenges him and plays his first run from the keyboard alone.
/// </summary>
[RequiresXvfb]
[Collection(WholeMachine.Name)]
public sealed class NewPlayerJourneyTests : IDisposable
{
    private readonly TempFolder folder = new();
    private DrivenWindow? window;

    public void Dispose()
    {
        window?.Dispose();
        folder.Dispose();
    }

    [SkippableFact]
    public async Task A_new_player_registers_sets_his_kits_adds_and_challenges_a_friend_and_plays_a_run_by_keyboard()
    {
        Skip.IfNot(DrivenWindow.ToolsPresent, "Xvfb, xdotool and ImageMagick's import are needed to drive a real window.");
        var data = Path.Combine(folder.Path, "alice");
        // Kept in the field as well, so that Dispose closes the window when a wait or an assertion
        // fails midway.
        var w = window = new DrivenWindow(data, hostname: null);
        using (var http = new HttpClient())
        {
            // Bob is registered straight over HTTP: adding a friend by e-mail needs an existing
            // account, and his registration is not what the window is tested for.
            var reply = await http.PostAsJsonAsync(w.ServerAddress + "users/register", new { email = "bob@example.com", first_name = "Bob", last_name = "Ode", password = "goodpass1", confirm_password = "goodpass1" });
            Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
        }

        w.WaitFor(r => r.Scene == "LoginFacebook" && r.Find("SkipButton") is not null && !r.Busy, "the entry screen");
        w.Click("SkipButton");
        w.WaitFor(r => r.Scene == "Login" && !r.Busy, "the sign-in screen");
        w.Click("RegisterButton");
        w.WaitFor(r => r.Scene == "Register" && !r.Busy, "the registration screen");

        // The form from the keyboard: Tab goes down it and Enter sends it.
        w.Click("EmailInput");
        w.Type("alice@example.com");
        foreach (var field in new[] { "Alice", "Ng", "secret123", "secret123" })
        {
            w.Key("Tab");
            w.Type(field);
        }
        w.Key("Return");
        w.WaitFor(r => r.Popup is not null && !r.Busy, "the registration to be answered");
        // Enter dismisses the popup; the next wait requires it to be gone, or the following keys
        // would go to it and not to the form.
        w.Key("Return");
        w.WaitFor(r => r.Scene == "Login" && r.Popup is null && !r.Busy, "the sign-in screen");
        w.Key("Tab");
        w.Type("alice@example.com");
        w.Key("Tab");
        w.Type("secret123");
        w.Key("Return");
        // The name is joined from the "Alice" and "Ng" typed above, so this also shows that Tab
        // reached the right fields.
        w.WaitFor(r => r.Scene == "Home" && !r.Busy && r.TextOf("Username") == "Alice Ng", "the home screen");

        w.Click("KitsButton");
        w.WaitFor(r => r.Scene == "KitManager" && !r.Busy, "the kits screen");
        w.Click("KitGreen");
        w.Click("NextButton");
        w.WaitFor(r => r.TextOf("Title") == "KIT SELECTION - AWAY", "the away step");
        w.Click("KitYellow");
        w.Click("OkButton");
        w.WaitFor(r => r.Popup?.Contains("Kits Saved", StringComparison.Ordinal) == true, "the kits to be saved");
        w.Key("Return");
        w.WaitFor(r => r.Scene == "Home" && !r.Busy, "the home screen");

        w.Click("FriendsButton");
        w.WaitFor(r => r.Scene == "Friends" && !r.Busy, "the friends screen");
        w.Key("Tab");
        w.Type("bob@example.com");
        w.Key("Return");
        w.WaitFor(r => r.Popup is not null, "the friend to be added");
        w.Key("Return");
        w.WaitFor(r => r.Popup is null && !r.Busy && r.TextOf("NameText") == "Bob Ode", "the friend in the list");

        w.Click("PlayButton");
        w.WaitFor(r => r.Popup is not null && !r.Busy, "the challenge to be made");
        w.Key("Return");
        w.WaitFor(r => r.Scene == "Game" && !r.Busy, "the match screen");

        // From here on only keys: Enter through the tutorial and the help, then a run of 1, Up, Right, 3...
        string[] moves = ["1", "Up", "Right", "3", "2", "Left"];
        // Counts moves only, not the Enter presses that close popups and tutorial pages.
        var played = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Takes a fresh report on each pass, since every key may change the screen; returning to
        // Home is what ends the run.
        while (w.Report() is var r && r.Scene != "Home")
        {
            // Bounds the loop, and prints the last report so that a stuck run shows where it
            // stopped.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"the run did not end after {played} moves:\n{r.Text}");
            // A popup or a tutorial page comes before any move. The pattern matches a report line
            // such as "Tutorial1Next [", with the digit standing for the page.
            if (r.Popup is not null || System.Text.RegularExpressions.Regex.IsMatch(r.Text, @"^Tutorial\dNext \[", System.Text.RegularExpressions.RegexOptions.Multiline))
            {
                w.Key("Return");
            }
            else if (r.Find("Choice0") is not null && !r.Busy)
            {
                // The remainder wraps the list of six, so a seventh move presses "1" again. Played
                // grows only here, when a choice is on screen and the app is idle.
                w.Key(moves[played++ % moves.Length]);
            }
            Thread.Sleep(700);
        }

        // At least one move proves that the keys reached the match, and more than seven would mean
        // that the run went on too long.
        Assert.InRange(played, 1, 7);
        var home = w.WaitFor(r => r.Scene == "Home" && !r.Busy && r.Group("CHALLENGE SENT").Count > 0, "the challenge among the home screen's lists");
        Assert.Equal(["Bob Ode"], home.Group("CHALLENGE SENT"));
        // The run went to the server: the screen logged it as it posted it.
        Assert.Contains("ATTACK_COMPLETE", await File.ReadAllTextAsync(Path.Combine(data, "analytics.log")));
    }
}
