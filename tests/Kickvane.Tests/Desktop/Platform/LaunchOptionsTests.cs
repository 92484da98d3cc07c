/*
 * Checks how start-up flags become LaunchOptions, or a refusal that names the flag at fault. Most
 * tests go through DesktopSettings.Load and LaunchOptions.From in memory, with the settings file
 * and environment passed in, so the machine's own settings play no part. The last test starts the
 * built app to show that a refusal comes before anything touches the disk.
 */
using System.Diagnostics;
using Kickvane.Desktop.Platform;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop.Platform;

/// <summary>The start-up flags, each checked before the app opens a window, starts a server or writes a file.</summary>
public sealed class LaunchOptionsTests
{
    /// <summary>
    /// A missing file and an empty environment leave the arguments as the only source. From returns
    /// either options or null with an error, so callers check both.
    /// </summary>
    private static LaunchOptions? Parse(string[] args, out string? error) =>
        LaunchOptions.From(DesktopSettings.Load(args, "/nonexistent/appsettings.json", new Dictionary<string, string?>()), out error);

    /// <summary>
    /// The width limit is tested from both sides: 8193 is refused here, while 8192 is accepted in
    /// the test of good flags. "--practice --demo goal" is a valid stage but is still refused,
    /// because it comes without --data_dir.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo", "bogus" }, "--demo wants one of")]
    [InlineData(new[] { "--practice", "--demo", "bogus", "--data_dir", "/tmp/x" }, "--practice --demo wants one of")]
    [InlineData(new[] { "--practice", "--demo", "goal" }, "a data folder of its own")]
    [InlineData(new[] { "--window", "5x5" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "540*960" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "8193x960" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames wants")]
    [InlineData(new[] { "--frames", "-3" }, "--frames wants")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs the path")]
    [InlineData(new[] { "--scene", "Nowhere" }, "There is no scene named \"Nowhere\"")]
    [InlineData(new[] { "--hostname", "http://play.kickvane.example/" }, "The setting \"hostname\"")]
    [InlineData(new[] { "--sound", "loud" }, "--sound wants on or off")]
    public void A_bad_flag_is_refused_with_a_message_that_names_it(string[] args, string message)
    {
        Assert.Null(Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Good_flags_give_what_they_ask_for()
    {
        var options = Parse(["--window", "8192x100", "--scene", "Home", "--screenshot", "a.png", "--frames", "3", "--demo", "--hostname", "https://play.kickvane.example/"], out var error);

        Assert.Null(error);
        // A bare --demo, followed by another flag, is read as "all".
        Assert.Equal((8192, 100, "Home", "a.png", 3, "all", "https://play.kickvane.example/"),
            (options!.Width, options.Height, options.StartScene, options.ScreenshotPath, options.ScreenshotFrames, options.Demo, options.Hostname));
        // With --practice the word after --demo goes to MatchStage and Demo stays null. Width,
        // height and scene, not being given, fall back to their defaults.
        var practice = Parse(["--practice", "--demo", "goal", "--data_dir", "/tmp/stage"], out _)!;
        Assert.Equal(("goal", null, true), (practice.MatchStage, practice.Demo, practice.Practice));
        Assert.Equal((LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight, SceneNames.Start), (practice.Width, practice.Height, practice.StartScene));
    }

    [Fact]
    public void The_players_own_choices_come_before_the_settings_file_and_after_the_environment_and_the_flags()
    {
        using var folder = new TempFolder();
        var file = folder.File("appsettings.json");
        File.WriteAllText(file, """{ "hostname": "https://file.example/", "window": "540x960", "sound": "on" }""");
        // Every choice contradicts the file, so each result shows which source won. The empty
        // Hostname is a choice too, unlike leaving it unset.
        var choices = new PlayerSettings { Hostname = "", SoundOn = false, Window = (720, 1280) };

        LaunchOptions Launch(string[] args, Dictionary<string, string?> environment)
        {
            var settings = DesktopSettings.Load(args, file, environment);
            // The choices are added after the load, yet must not displace what the flags or
            // environment set; order of calls is not order of precedence.
            settings.UsePlayerChoices(choices);
            return LaunchOptions.From(settings, out var error) ?? throw new InvalidOperationException(error);
        }

        var chosen = Launch([], new());
        Assert.Null(chosen.Hostname);
        Assert.Equal((false, 720, 1280), (chosen.SoundOn, chosen.Width, chosen.Height));

        // The hostname comes from the environment, window and sound from flags; all three beat the
        // player's choices.
        var overridden = Launch(["--window", "405x720", "--sound", "on"], new() { ["KICKVANE_HOSTNAME"] = "https://env.example/" });
        Assert.Equal(("https://env.example/", true, 405, 720), (overridden.Hostname, overridden.SoundOn, overridden.Width, overridden.Height));
    }

    [Theory]
    [InlineData("--demo", "bogus")]
    [InlineData("--window", "huge")]
    public async Task The_real_app_refuses_a_bad_flag_before_it_makes_its_data_folder_or_starts_a_server(string flag, string value)
    {
        using var folder = new TempFolder();
        // Only a path at this point: the final assertion depends on the test not creating the
        // folder itself.
        var data = folder.File("data");
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kickvane.Desktop.dll"), flag, value])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["KICKVANE_DATA_DIR"] = data;
        // Removed so that the outcome does not depend on a server set on the test machine.
        start.Environment.Remove("KICKVANE_HOSTNAME");
        using var process = Process.Start(start)!;
        // Reading starts before the wait, so that a full pipe cannot keep the app from exiting;
        // the text is awaited once it has ended.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // An app that ignored the bad flag would open and stay, so the token ends the wait with an
        // exception after 60 s.
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(budget.Token);

        // Exit code 2 marks a refused start, as distinct from success or a crash.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(flag, await errors);
        Assert.False(Directory.Exists(data), "the data folder was made before the flags were checked");
    }
}
