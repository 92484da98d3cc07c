using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database: a notice written by one reaches a device held by the other.</summary>
[RequiresPostgres]
public sealed class LivePushAcrossProcessesTests : IClassFixture<TwoServerFixture>
{
    private readonly TwoServerFixture servers;

    public LivePushAcrossProcessesTests(TwoServerFixture fixture)
    {
        Skip.If(fixture.Database.SkipReason is not null, fixture.Database.SkipReason);
        servers = fixture;
    }

    [SkippableFact]
    public async Task A_challenge_posted_to_one_process_arrives_at_once_on_a_stream_held_by_the_other()
    {
        var (_, aliceToken) = await servers.GuestAsync(0);
        var (bobId, bobToken) = await servers.GuestAsync(1);
        var (status, reply) = await servers.On(1, bobToken).GetAsync("push/token");
        Assert.Equal(200, status);
        var pushToken = reply["pushToken"]!.GetValue<string>();
        Assert.Equal(200, (await servers.On(1, bobToken).PutAsync("users/pushToken", new { pushToken })).Status);

        await using var stream = await PushStreamReader.OpenAsync(servers.Servers[1].BaseUrl, pushToken);
        Assert.Equal("ready", (await stream.NextAsync()).Event);
        for (var i = 0; i < 3; i++)
        {
            var (challenged, match) = await servers.On(0, aliceToken).PostAsync($"matches/challengeUser/{bobId}");
            Assert.Equal(200, challenged);
            // Well inside the streams' own 15-second look at the database: the notice came through LISTEN/NOTIFY.
            var push = await stream.NextPushAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(match["match"]!["id"]!.GetValue<int>(), push.Data!["match_id"]!.GetValue<int>());
        }
    }
}
