using System.Text.Json;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// The app's settings: appsettings.json beside the executable, overridden by KICKVANE_ environment variables
/// (KICKVANE_HOSTNAME for "hostname"), overridden by command-line flags (--hostname=URL or --hostname URL).
/// Keys are compared without regard to case.
/// </summary>
public sealed class DesktopSettings
{
    public const string EnvironmentPrefix = "KICKVANE_";

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Keys set by the environment or the command line, which the player's own choices do not replace.</summary>
    private readonly HashSet<string> overridden = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Command-line flags that are not settings (--screenshot, --demo...), in order.</summary>
    public Dictionary<string, string?> Flags { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string? this[string key] => values.TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    /// <summary>Settings from the file, then the environment, then the command line.</summary>
    public static DesktopSettings Load(string[] args, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var settings = new DesktopSettings();
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        if (File.Exists(settingsFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        settings.values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                    }
                }
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"The settings file {settingsFile} is not valid JSON: {e.Message}", e);
            }
        }
        var env = environment ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        foreach (var (key, value) in env)
        {
            if (key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && value is not null)
            {
                var name = key[EnvironmentPrefix.Length..].ToLowerInvariant();
                settings.values[name] = value;
                settings.overridden.Add(name);
            }
        }
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }
            var body = arg[2..];
            string key;
            string? value;
            var eq = body.IndexOf('=');
            if (eq >= 0)
            {
                key = body[..eq];
                value = body[(eq + 1)..];
            }
            else
            {
                key = body;
                value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            }
            settings.Flags[key] = value;
            if (value is not null)
            {
                settings.values[key] = value;
                settings.overridden.Add(key);
            }
        }
        return settings;
    }

    public bool HasFlag(string name) => Flags.ContainsKey(name);

    /// <summary>
    /// The choices the player made on the settings screen take the place of the settings file's values; a
    /// KICKVANE_ variable or a flag still comes first. A chosen empty server address means the server on this machine.
    /// </summary>
    public void UsePlayerChoices(PlayerSettings choices)
    {
        void Choose(string key, string? value)
        {
            if (value is not null && !overridden.Contains(key))
            {
                values[key] = value;
            }
        }

        Choose("hostname", choices.Hostname);
        Choose("sound", choices.SoundOn is { } on ? (on ? "on" : "off") : null);
        Choose("window", choices.Window is { } w ? PlayerSettings.FormatWindowSize(w.Width, w.Height) : null);
    }
}
