using System.Globalization;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// What the settings and flags ask the app to do at start, every one checked before anything is started or
/// written, so a mistyped flag costs nothing: no window, no server, no data folder.
/// </summary>
public sealed record LaunchOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 45;

    /// <summary>The sample popups and test screens of <c>--demo</c> without <c>--practice</c>.</summary>
    public static readonly string[] DemoNames = ["alert", "sheet", "spinner", "all", "controls", "world", "kits", "share", "notice", "wrap"];

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The configured game server, or null to use one on this machine.</summary>
    public string? Hostname { get; init; }

    /// <summary>The <c>data_dir</c> setting, or null for the per-user data folder.</summary>
    public string? DataDir { get; init; }

    public string StartScene { get; init; } = SceneNames.Start;
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = DefaultScreenshotFrames;
    public bool Practice { get; init; }

    /// <summary>Sound and music on (the <c>sound</c> setting, on or off).</summary>
    public bool SoundOn { get; init; } = true;

    /// <summary>Where to write the start-up times and peak memory at exit (<c>--startup-report FILE</c>).</summary>
    public string? StartupReportPath { get; init; }

    /// <summary>Where to keep an account of what the window shows (<c>--ui-report FILE</c>).</summary>
    public string? UiReportPath { get; init; }

    /// <summary>The moment of a practice match to stage (<c>--practice --demo NAME</c>).</summary>
    public string? MatchStage { get; init; }

    /// <summary>The sample popups to open (<c>--demo NAME</c> alone).</summary>
    public string? Demo { get; init; }

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong, in words that name the flag.</summary>
    public static LaunchOptions? From(DesktopSettings settings, out string? error)
    {
        error = null;
        var options = new LaunchOptions { DataDir = settings["data_dir"] };

        if (settings.HasFlag("screenshot"))
        {
            var path = settings.Flags["screenshot"];
            if (string.IsNullOrWhiteSpace(path))
            {
                error = "--screenshot needs the path of the PNG file to write.";
                return null;
            }
            options = options with { ScreenshotPath = path };
        }
        if (settings.HasFlag("startup-report"))
        {
            var path = settings.Flags["startup-report"];
            if (string.IsNullOrWhiteSpace(path))
            {
                error = "--startup-report needs the path of the JSON file to write.";
                return null;
            }
            options = options with { StartupReportPath = path };
        }
        if (settings.HasFlag("ui-report"))
        {
            var path = settings.Flags["ui-report"];
            if (string.IsNullOrWhiteSpace(path))
            {
                error = "--ui-report needs the path of the text file to keep.";
                return null;
            }
            options = options with { UiReportPath = path };
        }
        if (settings.HasFlag("frames"))
        {
            if (!int.TryParse(settings.Flags["frames"], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
            {
                error = $"--frames wants a number of frames of 1 or more, not \"{settings.Flags["frames"]}\".";
                return null;
            }
            options = options with { ScreenshotFrames = frames };
        }

        if (settings["window"] is { } window)
        {
            if (ParseWindowSize(window) is not { } size)
            {
                error = $"--window wants WIDTHxHEIGHT between 100 and 8192 such as {DefaultWidth}x{DefaultHeight}, not \"{window}\".";
                return null;
            }
            options = options with { Width = size.Width, Height = size.Height };
        }

        if (settings["sound"] is { } sound)
        {
            if (!string.Equals(sound, "on", StringComparison.OrdinalIgnoreCase) && !string.Equals(sound, "off", StringComparison.OrdinalIgnoreCase))
            {
                error = $"--sound wants on or off, not \"{sound}\".";
                return null;
            }
            options = options with { SoundOn = string.Equals(sound, "on", StringComparison.OrdinalIgnoreCase) };
        }

        if (settings["hostname"] is { } hostname && !string.IsNullOrWhiteSpace(hostname))
        {
            if (URLBuilder.ValidateHostname(hostname) is { } problem)
            {
                error = problem;
                return null;
            }
            options = options with { Hostname = hostname };
        }

        var scene = settings["scene"] ?? SceneNames.Start;
        var scenes = SceneRegistry.All.Select(s => s.name).ToList();
        if (!scenes.Contains(scene))
        {
            error = $"There is no scene named \"{scene}\". Scenes: {string.Join(", ", scenes.Order(StringComparer.Ordinal))}.";
            return null;
        }
        options = options with { StartScene = scene, Practice = settings.HasFlag("practice") };

        if (settings.HasFlag("demo"))
        {
            var demo = settings.Flags["demo"];
            if (options.Practice)
            {
                if (demo is null || !global::MatchStage.Names.Contains(demo) || options.DataDir is null)
                {
                    error = $"--practice --demo wants one of {string.Join(", ", global::MatchStage.Names)} and a data folder of its own (--data_dir or KICKVANE_DATA_DIR).";
                    return null;
                }
                options = options with { MatchStage = demo };
            }
            else
            {
                demo ??= "all";
                if (!DemoNames.Contains(demo))
                {
                    error = $"--demo wants one of {string.Join(", ", DemoNames)} (or, with --practice, a moment of a match), not \"{demo}\".";
                    return null;
                }
                options = options with { Demo = demo };
            }
        }
        return options;
    }

    /// <summary>WIDTHxHEIGHT, each 100 to 8192, or null.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text) => PlayerSettings.ParseWindowSize(text);
}
