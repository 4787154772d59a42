namespace Zarnok.Engine;

/// <summary>The engine log. Everything the game reports goes through here; tests listen on <see cref="logged"/>.</summary>
public static class Debug
{
    private static readonly WorldLocal<State> local = new(static () => new State(), keepOnReset: true);

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public Action<LogType, string>? logged;
        public bool echoToConsole = true;
        public LogType echoLevel = LogType.Log;
    }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogType, string>? logged { add => S.logged += value; remove => S.logged -= value; }

    /// <summary>Lines are echoed to standard error unless this is false (tests turn it off).</summary>
    public static bool echoToConsole { get => S.echoToConsole; set => S.echoToConsole = value; }

    /// <summary>Lines of this level or more severe are echoed.</summary>
    public static LogType echoLevel { get => S.echoLevel; set => S.echoLevel = value; }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString());

    public static void Write(LogType type, string message)
    {
        S.logged?.Invoke(type, message);
        if (echoToConsole && type >= echoLevel)
        {
            var prefix = type switch
            {
                LogType.Warning => "warning: ",
                LogType.Error => "error: ",
                LogType.Exception => "exception: ",
                _ => "",
            };
#pragma warning disable RS0030 // the log's one way out to the terminal
            Console.Error.WriteLine(prefix + message);
#pragma warning restore RS0030
        }
    }
}
