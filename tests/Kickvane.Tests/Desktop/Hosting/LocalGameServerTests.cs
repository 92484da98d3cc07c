/*
 * Checks how copies of the app agree on one game server through a data folder, and how a
 * configured hostname bypasses that. The first LocalGameServer on a folder hosts and writes its
 * url to the address file; a later one reads the file and joins; disposing the host removes it.
 * The GameServerConnection tests sit a layer above: with no setting they expect a local server,
 * with a valid one just that address, and with a bad one an error naming the setting. Each test
 * has its own temporary folder, so no lock, address or database passes between tests.
 */
using com.vastmere.kickvane.models;
using Kickvane.Desktop.Hosting;
using Kickvane.Tests.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Desktop.Hosting;

/// <summary>The desktop app's own game server, for a machine with no server configured.</summary>
public class LocalGameServerTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private string AddressFile => data.File(LocalGameServer.AddressFileName);

    [Fact]
    public async Task The_first_copy_hosts_on_loopback_with_its_database_in_the_data_folder_and_the_game_plays_on_it()
    {
        await using var first = await LocalGameServer.StartOrJoinAsync(data.Path);

        Assert.True(first.IsHost);
        // ValidateHostname gives null for an acceptable address, so this holds the hosted url to
        // the same rule as a configured one.
        Assert.Null(URLBuilder.ValidateHostname(first.BaseUrl));
        Assert.StartsWith("http://127.0.0.1:", first.BaseUrl);
        Assert.True(File.Exists(data.File(LocalGameServer.DatabaseFileName)));
        Assert.Equal(first.BaseUrl, LocalGameServer.ReadAddress(AddressFile));

        using var client = new ClientHarness(first.BaseUrl);
        Assert.Equal(200, client.Resolve(User.DummyAccount()).responseCode);
    }

    [SkippableFact]
    public async Task A_call_sent_to_the_hosting_copy_before_its_server_is_up_waits_for_it_and_is_answered()
    {
        Skip.If(OperatingSystem.IsWindows(), "the port is held ahead of the server on Unix only");

        // Begin returns at once with an address that may be used before Ready completes. Here
        // BaseUrl must already be set, because this copy is the one that will host.
        var start = LocalGameServer.Begin(data.Path);
        Assert.NotNull(start.BaseUrl);
        using var http = new HttpClient { BaseAddress = new Uri(start.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        // Sent but not awaited: the request has to be under way while the server is still
        // starting. Awaiting it here would put the answer ahead of Ready and change what is
        // tested.
        var early = http.GetAsync("health");
        await using var server = await start.Ready;

        Assert.True(server.IsHost);
        // The address given early is a promise, so the server must end up on that very port.
        Assert.Equal(start.BaseUrl, server.BaseUrl);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await early).StatusCode);
        Assert.Equal(start.BaseUrl, LocalGameServer.ReadAddress(AddressFile));
    }

    [Fact]
    public async Task A_copy_that_joins_learns_the_address_only_when_the_host_has_published_it()
    {
        await using var host = await LocalGameServer.StartOrJoinAsync(data.Path);

        // The lock is already taken by the host above, so this start can only join. Its BaseUrl
        // stays null even after Ready, and callers have to take the address from the joined
        // server.
        var start = LocalGameServer.Begin(data.Path);
        await using var joined = await start.Ready;

        Assert.Null(start.BaseUrl);
        Assert.False(joined.IsHost);
        Assert.Equal(host.BaseUrl, joined.BaseUrl);
    }

    [SkippableFact]
    public async Task The_hosted_server_keeps_its_database_and_mails_from_other_local_users_and_narrows_older_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        const UnixFileMode ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode ownerFolder = ownerFile | UnixFileMode.UserExecute;
        // A subfolder, so that the modes checked are those the server gives its own folder and not
        // those of the temporary one.
        var fresh = data.File("fresh");
        var database = Path.Combine(fresh, LocalGameServer.DatabaseFileName);
        var email = $"m-{Guid.NewGuid():N}@example.com";
        // The block bounds the host's life: modes are read while it runs, and it has to be closed
        // before the same folder can be hosted again below.
        await using (var host = await LocalGameServer.StartOrJoinAsync(fresh))
        {
            using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
            var register = $$"""{"email":"{{email}}","first_name":"Mo","last_name":"Des","password":"12345678","confirm_password":"12345678"}""";
            Assert.True((await http.PostAsync("users/register", new StringContent(register, System.Text.Encoding.UTF8, "application/json"))).IsSuccessStatusCode);
            Assert.True((await http.PostAsync("users/resetPasswordRequest", new StringContent($$"""{"email":"{{email}}"}""", System.Text.Encoding.UTF8, "application/json"))).IsSuccessStatusCode);

            // The two requests above are there to put real mail in the outbox. NotEmpty keeps the
            // loop from passing without having looked at a single message.
            var mails = Directory.GetFiles(Path.Combine(fresh, "server", "outbox"), "*.eml");
            Assert.NotEmpty(mails);
            // The "-wal" file is SQLite's write-ahead log, which can hold recent rows in plain
            // form, so it needs the same mode as the database. It is checked while the host is
            // open because SQLite normally removes it on the last close.
            foreach (var file in mails.Append(database).Append(database + "-wal"))
            {
                Assert.True(ModeOf(file) == ownerFile, $"{file} is {ModeOf(file)}");
            }
            foreach (var folder in new[] { fresh, Path.Combine(fresh, "server"), Path.Combine(fresh, "server", "outbox") })
            {
                Assert.True(ModeOf(folder) == ownerFolder, $"{folder} is {ModeOf(folder)}");
            }
        }

        // A database an older version left readable to everyone is narrowed when the next copy hosts it.
        if (!OperatingSystem.IsWindows())
        {
            // Widens the file from 0600 to 0644, so the next start has something to narrow.
            File.SetUnixFileMode(database, ownerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        await using (await LocalGameServer.StartOrJoinAsync(fresh))
        {
            Assert.Equal(ownerFile, ModeOf(database));
        }
    }

    /// <summary>
    /// The Windows branch satisfies the platform check on GetUnixFileMode; the test that calls this
    /// skips there before reaching it.
    /// </summary>
    private static UnixFileMode ModeOf(string path) => OperatingSystem.IsWindows() ? UnixFileMode.None : File.GetUnixFileMode(path);

    [Fact]
    public async Task A_second_copy_uses_the_server_the_first_one_hosts()
    {
        await using var first = await LocalGameServer.StartOrJoinAsync(data.Path);
        await using var second = await LocalGameServer.StartOrJoinAsync(data.Path);

        // Both are open on one folder at once, so only the first can be the host.
        Assert.False(second.IsHost);
        Assert.Equal(first.BaseUrl, second.BaseUrl);

        using var client = new ClientHarness(second.BaseUrl);
        Assert.Equal(200, client.Resolve(User.DummyAccount()).responseCode);
    }

    [Fact]
    public async Task Once_the_host_closes_the_next_copy_hosts_again_over_the_same_database()
    {
        int playerId;
        var first = await LocalGameServer.StartOrJoinAsync(data.Path);
        using (var client = new ClientHarness(first.BaseUrl))
        {
            client.Resolve(User.DummyAccount());
            playerId = client.StoredPlayer!.id;
        }
        // Disposed by hand, not by a using, because the host must be gone before the next start.
        // The missing address file then shows that a clean close withdraws the address.
        await first.DisposeAsync();
        Assert.False(File.Exists(AddressFile));

        await using var next = await LocalGameServer.StartOrJoinAsync(data.Path);

        Assert.True(next.IsHost);
        using var again = new ClientHarness(next.BaseUrl);
        again.Resolve(User.DummyAccount());
        // A new database would number its players afresh: if the first id were 1, the second would
        // be 1 again and the comparison would fail. A greater id therefore means the earlier rows
        // are still there.
        Assert.True(again.StoredPlayer!.id > playerId, "the second server should continue the first one's accounts");
    }

    [Fact]
    public async Task An_address_left_by_a_copy_that_crashed_is_replaced()
    {
        // This address has the accepted loopback form, so its form alone would not rule it out.
        // Nobody holds the lock, though, so the new copy has to host and overwrite it.
        File.WriteAllText(AddressFile, "{\"url\":\"http://127.0.0.1:9/\",\"pid\":1}");

        await using var copy = await LocalGameServer.StartOrJoinAsync(data.Path);

        Assert.True(copy.IsHost);
        Assert.NotEqual("http://127.0.0.1:9/", copy.BaseUrl);
        Assert.Equal(copy.BaseUrl, LocalGameServer.ReadAddress(AddressFile));
    }

    /// <summary>
    /// ReadAddress gives null, not an exception, for another host, for a private network address
    /// and for text that is not JSON. A caller that polls the file can treat all three like a
    /// missing address.
    /// </summary>
    [Theory]
    [InlineData("{\"url\":\"https://elsewhere.example/\",\"pid\":1}")]
    [InlineData("{\"url\":\"http://192.168.1.4:5080/\",\"pid\":1}")]
    [InlineData("not json at all")]
    public void A_published_address_that_is_not_a_loopback_server_is_ignored(string content)
    {
        File.WriteAllText(AddressFile, content);

        Assert.Null(LocalGameServer.ReadAddress(AddressFile));
    }

    [Fact]
    public async Task A_copy_that_holds_the_lock_but_never_publishes_stops_the_start_with_a_message()
    {
        // Opened with FileShare.None, this handle plays a live host that never gets as far as
        // publishing. It must stay open until the start has failed.
        await using var held = new FileStream(data.File(LocalGameServer.LockFileName), FileMode.OpenOrCreate,
            FileAccess.ReadWrite, FileShare.None);

        // The short limit replaces the default wait, so the start gives up after about 300 ms. The
        // message has to point the player to the "hostname" setting as the way out.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            LocalGameServer.StartOrJoinAsync(data.Path, TimeSpan.FromMilliseconds(300)));

        Assert.Contains("\"hostname\"", error.Message);
    }

    [Fact]
    public async Task A_configured_server_is_used_as_it_is_and_nothing_is_hosted()
    {
        await using var connection = await GameServerConnection.ConnectAsync("https://play.kickvane.example/", data.Path);

        // The host does not have to be reachable: connecting with a setting adopts the address,
        // and Local stays null because there is nothing to own or close.
        Assert.Equal("https://play.kickvane.example/", connection.Hostname);
        Assert.Null(connection.Local);
        Assert.False(File.Exists(AddressFile));
    }

    /// <summary>
    /// One value breaks the scheme rule and the other lacks the final slash; both must name the
    /// setting first and then the fault.
    /// </summary>
    [Theory]
    [InlineData("http://play.kickvane.example/", "plain http is allowed only for a loopback host")]
    [InlineData("https://play.kickvane.example", "must end in \"/\"")]
    public async Task A_bad_configured_server_stops_the_start_naming_the_setting(string value, string fault)
    {
        var error = await Assert.ThrowsAsync<InvalidHostnameException>(() => GameServerConnection.ConnectAsync(value, data.Path));

        Assert.StartsWith("The setting \"hostname\" ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void At_start_a_bad_setting_is_reported_and_stops_the_app()
    {
        using var host = new HeadlessHost();
        var errors = new StringWriter();

        var connection = GameServerConnection.ConnectAtStart("https://play.kickvane.example", data.Path, errors);

        // ConnectAtStart reports through the writer and returns null instead of throwing. The
        // engine's URLBuilder must be left unconfigured, so that no later call goes to a refused
        // address.
        Assert.Null(connection);
        Assert.StartsWith("The setting \"hostname\" must end in \"/\"", errors.ToString());
        Assert.False(URLBuilder.IsConfigured);
    }

    [Fact]
    public void At_start_without_a_setting_the_engine_is_pointed_at_the_hosted_server()
    {
        using var host = new HeadlessHost();

        using (var connection = GameServerConnection.ConnectAtStart(null, data.Path))
        {
            Assert.NotNull(connection);
            // URLBuilder.hostname is static, so this is where the engine's own calls get the
            // hosted address.
            Assert.Equal(connection.Hostname, URLBuilder.hostname);
            Assert.True(File.Exists(AddressFile));
        }

        // Leaving the using block disposes the connection, which must also close the local server
        // it owns and so withdraw the address.
        Assert.False(File.Exists(AddressFile));
    }

    [Fact]
    public async Task Begun_at_start_without_a_setting_the_address_comes_before_the_server_and_is_the_one_it_serves_on()
    {
        var pending = GameServerConnection.Begin(null, data.Path);
        // Hostname is awaited before Ready because a caller may need the address while the server
        // is still starting.
        var address = await pending.Hostname;
        await using var connection = await pending.Ready;

        Assert.True(pending.Local);
        Assert.NotNull(connection.Local);
        Assert.True(connection.Local.IsHost);
        // The early address is compared with the final one only off Windows, in line with the port
        // being held ahead of the server on Unix alone.
        Assert.Equal(connection.Hostname, OperatingSystem.IsWindows() ? connection.Hostname : address);
    }

    [Theory]
    [InlineData("https://play.kickvane.example/", null)]
    [InlineData("https://play.kickvane.example", "must end in \"/\"")]
    public async Task Begun_at_start_with_a_setting_its_address_is_known_at_once_or_its_fault_stops_the_start(string value, string? fault)
    {
        var pending = GameServerConnection.Begin(value, data.Path);

        Assert.False(pending.Local);
        // A good setting is known without waiting and Ready brings no local server. With a bad one
        // Begin itself does not throw: KnownHostname is null and the fault comes out when Ready is
        // awaited.
        if (fault is null)
        {
            Assert.Equal(value, pending.KnownHostname);
            Assert.Null((await pending.Ready).Local);
        }
        else
        {
            Assert.Null(pending.KnownHostname);
            Assert.Contains(fault, (await Assert.ThrowsAsync<InvalidHostnameException>(() => pending.Ready)).Message);
        }
        Assert.False(File.Exists(AddressFile));
    }

    [Fact]
    public async Task No_configured_server_hosts_one()
    {
        await using var connection = await GameServerConnection.ConnectAsync(null, data.Path);

        Assert.NotNull(connection.Local);
        Assert.Equal(connection.Local.BaseUrl, connection.Hostname);
    }
}
