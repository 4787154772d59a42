using Microsoft.Extensions.Logging;

namespace Zarnok.RoomServer;

/// <summary>
/// Hands each log line, as text, to a plain callback: the in-process server's way into its host's log (the game's
/// Debug, a test's list), with no logging framework to set up. An exception follows its line after a colon.
/// </summary>
internal sealed class LineLogger : ILogger
{
    private readonly Action<string> write;

    public LineLogger(Action<string> write) => this.write = write;

    /// <summary>Lines on standard output, each with the time (UTC): the server's log when nothing else is given.</summary>
    public static LineLogger Console() =>
        new(line => System.Console.WriteLine($"{TimeProvider.System.GetUtcNow():HH:mm:ss.fff} {line}"));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var text = formatter(state, exception);
        write(exception is null ? text : $"{text}: {exception}");
    }
}
