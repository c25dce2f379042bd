namespace Rebound.Platform;

/// <summary>
/// The game's diagnostic log. One line per event; nothing depends on it.
/// Lines go to stderr so that the headless runner's stdout stays a single JSON line.
/// Tests can hook <see cref="LogSink"/> to read what was reported.
/// </summary>
public static class Debug
{
    public static Action<string> LogSink = line => Console.Error.WriteLine(line);

    public static void Log(string message) => LogSink?.Invoke(message);
    public static void LogWarning(string message) => LogSink?.Invoke("warning: " + message);
    public static void LogError(string message) => LogSink?.Invoke("error: " + message);
}
