/*
 * Turns each logged object, exception or formatted text into a string and sends it through one
 * private method, which prints to standard error if the console switch is on and then raises an
 * event. Subscribers are called whatever the switch says, and get the text without its severity
 * prefix.
 */
namespace Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>The engine's log. Lines go to standard error (unless muted) and to <see cref="LogMessageReceived"/>.</summary>
public static class Debug
{
    public static event Action<string, LogType> LogMessageReceived;
    public static bool WriteToConsole = true;

    public static void Log(object message) => Write(message?.ToString() ?? "Null", LogType.Log);
    public static void LogWarning(object message) => Write(message?.ToString() ?? "Null", LogType.Warning);
    public static void LogError(object message) => Write(message?.ToString() ?? "Null", LogType.Error);
    public static void LogException(Exception e) => Write(e.ToString(), LogType.Exception);
    public static void LogFormat(string format, params object[] args) => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    static void Write(string message, LogType type)
    {
        if (WriteToConsole)
        {
            string prefix = type switch { LogType.Warning => "[warn] ", LogType.Error => "[error] ", LogType.Exception => "[exception] ", _ => "" };
            Console.Error.WriteLine(prefix + message);
        }
        LogMessageReceived?.Invoke(message, type);
    }

    /// <summary>
    /// Drops all subscribers at once, so a listener has to subscribe again after a reset;
    /// WriteToConsole keeps its value.
    /// </summary>
    internal static void Reset() => LogMessageReceived = null;
}
