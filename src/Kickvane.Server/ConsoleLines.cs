using Microsoft.Extensions.Logging;

namespace Kickvane.Server;

/// <summary>
/// The log of a server run inside another program: each entry at or above the level the host chose is one line on
/// the console, written as it happens, in the shape the console log of a server run on its own takes
/// ("warn: Category[id] message"). Such a server logs little (warnings, at the host's level), so it needs
/// neither the queue nor the thread the general console logger keeps.
/// </summary>
internal sealed class ConsoleLines(Func<TextWriter>? output = null) : ILoggerProvider
{
    private readonly Lock writing = new();
    private readonly Func<TextWriter> output = output ?? (() => Console.Out);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Write(string line)
    {
        lock (writing)
        {
            output().WriteLine(line);
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    private sealed class Logger(ConsoleLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The logging set-up's own level and filters decide; this logger writes what reaches it.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var message = formatter(state, exception).ReplaceLineEndings(" ");
            var line = $"{Label(logLevel)}: {category}[{eventId.Id}] {message}";
            if (exception is not null)
            {
                line += " " + exception.ToString().ReplaceLineEndings(" ");
            }
            owner.Write(line);
        }
    }
}
