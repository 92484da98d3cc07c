using System.Text.Json;
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Services;

public class AnalyticsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kickvane-analytics-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Events_reach_the_sink_with_their_parameters_copied_at_the_moment_of_logging()
    {
        using var host = HeadlessApp.Start();
        var parameters = new Dictionary<string, string> { ["page"] = "login" };
        Analytics.StartTracking();
        Analytics.LogEvent("LOGIN", parameters);
        Analytics.LogEvent("REGISTER");
        parameters["page"] = "changed later";

        var sink = host.Analytics();
        Assert.Equal(1, sink.StartCount);
        Assert.Equal(["LOGIN", "REGISTER"], sink.Events.Select(e => e.name));
        Assert.Equal("login", sink.Events[0].parameters["page"]);
        Assert.False(sink.Events[1].HasParameters);
    }

    [Fact]
    public void The_default_sink_appends_one_JSON_line_per_call()
    {
        var sink = JsonLinesAnalyticsSink.InFolder(folder);
        using var host = HeadlessApp.Start(e => e.Services.Set<IAnalyticsSink>(sink));
        Analytics.StartTracking();
        Analytics.LogEvent("PAGEVIEW", new Dictionary<string, string> { ["page"] = "matches", ["type"] = "ChallengeReceived" });
        Analytics.LogEvent("TUTORIAL DONE");

        var lines = File.ReadAllLines(Path.Combine(folder, JsonLinesAnalyticsSink.FileName));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["START_TRACKING", "PAGEVIEW", "TUTORIAL DONE"], docs.Select(d => d.GetProperty("event").GetString()));
        Assert.Equal("ChallengeReceived", docs[1].GetProperty("parameters").GetProperty("type").GetString());
        Assert.False(docs[2].TryGetProperty("parameters", out _));
        Assert.True(DateTimeOffset.TryParse(docs[0].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_sink_that_fails_or_no_sink_at_all_never_reaches_the_caller()
    {
        using var host = HeadlessApp.Start(e => e.Services.Set<IAnalyticsSink>(new JsonLinesAnalyticsSink(Path.Combine(folder, "missing", "\0bad"))));
        Analytics.LogEvent("LOGIN");
        host.Engine.Services.Remove<IAnalyticsSink>();
        Analytics.LogEvent("LOGIN");
        GameEngine.ClearCurrent();
        Analytics.LogEvent("LOGIN");
    }
}
