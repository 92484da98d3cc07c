using System.Globalization;
using System.Text.Json;
using Kickvane.Engine;

/// <summary>
/// The texts of one language by key, merged from every *.json file of the language's folder (each a flat
/// object of key to text). A file that cannot be read is skipped and reported; the others still count.
/// </summary>
public sealed class LocalizationTable
{
    public const string DefaultLanguage = "en";

    private readonly Dictionary<string, string> texts;

    public LocalizationTable(IReadOnlyDictionary<string, string> texts, string language = DefaultLanguage)
    {
        this.texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        Language = language;
    }

    public string Language { get; }

    public int Count => texts.Count;

    public bool HasKey(string key) => texts.ContainsKey(key);

    public bool TryGet(string key, out string text) => texts.TryGetValue(key, out text!);

    /// <summary>
    /// Loads the device language's folder under <paramref name="langRoot"/>, or English when the device
    /// language has none. Files are merged in name order; a key given twice keeps its first text.
    /// </summary>
    public static LocalizationTable Load(string langRoot, CultureInfo? culture = null, Action<Exception>? report = null)
    {
        var language = PickLanguage(langRoot, culture ?? CultureInfo.CurrentUICulture);
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(langRoot, language);
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    ReadInto(merged, File.ReadAllBytes(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
                {
                    report?.Invoke(new FormatException($"The language file {Path.GetFileName(file)} was skipped: {e.Message}", e));
                }
            }
        }
        return new LocalizationTable(merged, language);
    }

    /// <summary>The language files beside the running app.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "lang");

    private static string PickLanguage(string root, CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (Directory.Exists(Path.Combine(root, c.Name)))
            {
                return c.Name;
            }
        }
        return DefaultLanguage;
    }

    private static void ReadInto(Dictionary<string, string> into, byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a language file holds one JSON object of key to text");
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                into.TryAdd(p.Name, p.Value.GetString()!);
            }
        }
    }
}

/// <summary>Text by key in the device language; a key with no text shows as the key itself.</summary>
public static class Localized
{
    /// <summary>The text for <paramref name="key"/> in the current language, or <paramref name="key"/> when it has none.</summary>
    public static string GetString(string key) => Table().TryGet(key, out var text) ? text : key;

    /// <summary>Whether the current language has a text for <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Table().HasKey(key);

    /// <summary>The engine's table, loaded from the app's language files the first time it is needed.</summary>
    public static LocalizationTable Table()
    {
        var engine = GameEngine.Current;
        return engine.Services.GetOrAdd(() => LocalizationTable.Load(LocalizationTable.DefaultRoot, report: engine.ReportError));
    }
}
