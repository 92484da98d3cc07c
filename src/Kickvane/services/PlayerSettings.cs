using System.Globalization;
using Kickvane.Engine;
using Kickvane.Engine.Storage;

/// <summary>
/// The player's own choices from the settings screen: the game server's address, sound on or off and the
/// window's size. They are kept in the device store beside the stored player, so in the data folder, and the
/// desktop app reads them at start; a choice the player never made is absent and the app's defaults hold.
/// </summary>
public sealed record PlayerSettings
{
    public const string HostnameKey = "Settings.Hostname";
    public const string SoundKey = "Settings.Sound";
    public const string WindowKey = "Settings.Window";

    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 8192;

    /// <summary>The window sizes the settings screen offers, small to large, all of the canvas's shape.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(405, 720), (540, 960), (720, 1280)];

    /// <summary>The chosen base URL; "" for the server on this machine; null when never chosen.</summary>
    public string? Hostname { get; init; }

    public bool? SoundOn { get; init; }

    public (int Width, int Height)? Window { get; init; }

    /// <summary>
    /// The choices in <paramref name="store"/>. A value that no longer passes its check (a store written by hand
    /// or by an older version) counts as never chosen, so it cannot keep the app from starting.
    /// </summary>
    public static PlayerSettings Load(IKeyValueStore store)
    {
        var hostname = store.HasKey(HostnameKey) ? store.GetString(HostnameKey).Trim() : null;
        if (hostname is { Length: > 0 } && URLBuilder.ValidateHostname(hostname) is not null)
        {
            hostname = null;
        }
        return new PlayerSettings
        {
            Hostname = hostname,
            SoundOn = store.HasKey(SoundKey) ? store.GetInt(SoundKey, 1) != 0 : null,
            Window = store.HasKey(WindowKey) ? ParseWindowSize(store.GetString(WindowKey)) : null,
        };
    }

    /// <summary>The choices of the current engine's store.</summary>
    public static PlayerSettings Current() => Load(GameEngine.Current.Store);

    /// <summary>Keeps the server address; "" or blank means the server on this machine. Checked by the caller.</summary>
    public static void SaveHostname(IKeyValueStore store, string hostname) => store.SetString(HostnameKey, hostname.Trim());

    public static void SaveSound(IKeyValueStore store, bool on) => store.SetInt(SoundKey, on ? 1 : 0);

    public static void SaveWindow(IKeyValueStore store, int width, int height) => store.SetString(WindowKey, FormatWindowSize(width, height));

    /// <summary>
    /// What is wrong with <paramref name="text"/> as the server address the player typed, or none: blank is the
    /// server on this machine, anything else follows the rules of the <c>hostname</c> setting.
    /// </summary>
    public static string? CheckHostname(string text) =>
        string.IsNullOrWhiteSpace(text) ? null : URLBuilder.ValidateHostname(text.Trim());

    /// <summary>WIDTHxHEIGHT, each side <see cref="MinWindowSide"/> to <see cref="MaxWindowSide"/>, or null.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
               w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide
            ? (w, h)
            : null;
    }

    public static string FormatWindowSize(int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
}

/// <summary>
/// The window the app runs in, for settings that take effect at once. The desktop app provides it; without one
/// (headless) the choices are only kept.
/// </summary>
public interface IAppWindow
{
    void SetSoundOn(bool on);

    void Resize(int width, int height);

    bool SoundOn { get; }

    /// <summary>The window's size now.</summary>
    (int Width, int Height) Size { get; }
}
