namespace Zarnok.Engine;

/// <summary>The engine log. Everything the game reports goes through here; tests listen on <see cref="logged"/>.</summary>
public static class Debug
{
    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogType, string>? logged;

    /// <summary>Lines are echoed to standard error unless this is false (tests turn it off).</summary>
    public static bool echoToConsole = true;

    /// <summary>Lines of this level or more severe are echoed.</summary>
    public static LogType echoLevel = LogType.Log;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString());

    public static void Write(LogType type, string message)
    {
        logged?.Invoke(type, message);
        if (echoToConsole && type >= echoLevel)
        {
            var prefix = type switch
            {
                LogType.Warning => "warning: ",
                LogType.Error => "error: ",
                LogType.Exception => "exception: ",
                _ => "",
            };
            Console.Error.WriteLine(prefix + message);
        }
    }
}
