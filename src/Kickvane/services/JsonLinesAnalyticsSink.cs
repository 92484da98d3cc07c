using System.Text.Json;

/// <summary>
/// Appends one JSON line per call to the analytics log in the data folder:
/// {"time":"...","event":"NAME","parameters":{...}}, and {"time":"...","event":"START_TRACKING"} for a start.
/// A write that fails is dropped: analytics never stops the game.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.log";
    public const string StartEventName = "START_TRACKING";

    private readonly Func<DateTimeOffset> clock;

    public JsonLinesAnalyticsSink(string path, Func<DateTimeOffset>? clock = null)
    {
        FilePath = path;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    /// <summary>The sink writing to the analytics log of <paramref name="dataFolder"/>.</summary>
    public static JsonLinesAnalyticsSink InFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public void StartTracking() => Append(StartEventName, null);

    public void LogEvent(AnalyticsEvent analyticsEvent) => Append(analyticsEvent.name, analyticsEvent.parameters);

    private void Append(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToString("O"));
            w.WriteString("event", name);
            if (parameters is { Count: > 0 })
            {
                w.WriteStartObject("parameters");
                foreach (var (key, value) in parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WriteString(key, value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Dropped on purpose: the log is best effort.
        }
    }
}
