/*
 * Checks that what a server writes to disk is open to the user running it and to nobody else. The
 * test starts the server as a separate process, makes it store an account and handle a password
 * reset, then hands the resulting paths to FileModes.AssertOwnerOnly while the server is still
 * running.
 */
using Kickvane.Server.Tests.Support;
using Kickvane.TestSupport;

namespace Kickvane.Server.Tests;

internal static class FileModes
{
    /// <summary>
    /// Compares for equality, so files must be exactly 600 and folders exactly 700; a missing bit
    /// fails as well as an extra one. It returns early on Windows, where GetUnixFileMode is not
    /// supported.
    /// </summary>
    public static void AssertOwnerOnly(IEnumerable<string> files, IEnumerable<string> folders)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        foreach (var file in files)
        {
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
        }
        foreach (var folder in folders)
        {
            Assert.True(File.GetUnixFileMode(folder) == (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), $"{folder} is {File.GetUnixFileMode(folder)}");
        }
    }
}

/// <summary>The game server run on its own, as an operator starts it, keeps its files to its user too.</summary>
public sealed class StandaloneFileModeTests
{
    // 7
    [SkippableFact]
    public async Task A_standalone_server_keeps_its_database_log_and_mails_from_other_local_users()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-modes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block stops the process before the finally clause deletes its folder. Port
            // 0 lets the system pick a free port, so the address is read from BaseUrl.
            await using (var server = await ServerProcess.StartAsync(new Dictionary<string, string>
            {
                ["Urls"] = "http://127.0.0.1:0",
                ["DataFolder"] = Path.Combine(folder, "data"),
                ["PasswordHashIterations"] = "1000",
            }, TimeSpan.FromSeconds(90)))
            {
                var email = $"m-{Guid.NewGuid():N}@example.com";
                var api = new Api(server.BaseUrl, null);
                Assert.Equal(200, (await api.PostAsync("users/register", new { email, first_name = "Mo", last_name = "Des", password = "12345678", confirm_password = "12345678" })).Status);
                Assert.Equal(200, (await api.PostAsync("users/resetPasswordRequest", new { email })).Status);

                var data = Path.Combine(folder, "data");
                var database = Path.Combine(data, "kickvane-server.db");
                // SQLite's -wal and -shm files exist beside the database while it is in use, so
                // they have to be checked before the server stops.
                var files = new[] { database, database + "-wal", database + "-shm" }.Concat(Directory.GetFiles(Path.Combine(data, "outbox"), "*.eml")).ToList();
                Assert.All(files, f => Assert.True(File.Exists(f), f));
                FileModes.AssertOwnerOnly(files, [data, Path.Combine(data, "outbox")]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
