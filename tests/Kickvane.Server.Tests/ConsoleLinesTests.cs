/*
 * Checks the console log provider through a real logger factory, with its writer replaced by a
 * StringWriter so that the output can be read back and split into lines.
 */
using Microsoft.Extensions.Logging;

namespace Kickvane.Server.Tests;

public sealed class ConsoleLinesTests
{
    [Fact]
    public void A_server_inside_another_program_writes_one_line_an_entry_at_the_level_its_host_chose()
    {
        var written = new StringWriter();
        using (var factory = LoggerFactory.Create(logging => logging.SetMinimumLevel(LogLevel.Warning).AddProvider(new ConsoleLines(() => written))))
        {
            var log = factory.CreateLogger("Kickvane.Server");
            log.LogInformation("not shown");
            log.LogWarning(new EventId(7), "the database is {State}", "slow");
            log.LogError(new InvalidOperationException("disk full"), "a write failed\nafter two tries");
        }

        var lines = written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal("warn: Kickvane.Server[7] the database is slow", lines[0]);
        // The newline inside the message comes out as a space and the exception follows on the
        // same line, which is why two entries give exactly two lines.
        Assert.StartsWith("fail: Kickvane.Server[0] a write failed after two tries System.InvalidOperationException: disk full", lines[1]);
    }
}
