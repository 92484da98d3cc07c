using Kickvane.Engine;

/// <summary>One usage event: its name and its text parameters (empty for none).</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, string> parameters)
{
    public bool HasParameters => parameters.Count > 0;
}

/// <summary>Where usage events go. Calls never fail towards the app.</summary>
public interface IAnalyticsSink
{
    void StartTracking();

    void LogEvent(AnalyticsEvent analyticsEvent);
}

/// <summary>
/// The usage-analytics client: start tracking, log an event with or without text parameters. It reaches the
/// current engine's sink; with none set, events are dropped. Nothing is reported back to the caller.
/// </summary>
public static class Analytics
{
    private static readonly IReadOnlyDictionary<string, string> NoParameters = new Dictionary<string, string>();

    public static void StartTracking() => Safely(sink => sink.StartTracking());

    public static void LogEvent(string name) => LogEvent(name, null);

    public static void LogEvent(string name, IDictionary<string, string>? parameters)
    {
        var copy = parameters is null || parameters.Count == 0
            ? NoParameters
            : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        Safely(sink => sink.LogEvent(new AnalyticsEvent(name, copy)));
    }

    private static void Safely(Action<IAnalyticsSink> call)
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine?.Services.Get<IAnalyticsSink>() is not { } sink)
        {
            return;
        }
        try
        {
            call(sink);
        }
        catch (Exception e)
        {
            // Analytics never affects the app; the failure is only noted.
            engine.ReportError(new InvalidOperationException("An analytics call failed.", e));
        }
    }
}

/// <summary>Keeps every event in memory, for tests and tools.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    public int StartCount { get; private set; }

    public List<AnalyticsEvent> Events { get; } = new();

    public void StartTracking() => StartCount++;

    public void LogEvent(AnalyticsEvent analyticsEvent) => Events.Add(analyticsEvent);
}
