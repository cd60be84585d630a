namespace Drawbridge.Desktop;

public enum HostLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the desktop host writes its own diagnostic lines. Standard error by default; the game
/// points <see cref="Sink"/> at its log once that exists.
/// </summary>
public static class HostLog
{
    public static Action<HostLogLevel, string> Sink { get; set; } = WriteToStandardError;

    public static void Info(string message) => Sink(HostLogLevel.Info, message);
    public static void Warning(string message) => Sink(HostLogLevel.Warning, message);
    public static void Error(string message) => Sink(HostLogLevel.Error, message);

    private static void WriteToStandardError(HostLogLevel level, string message)
    {
        string prefix = level switch
        {
            HostLogLevel.Warning => "warning: ",
            HostLogLevel.Error => "error: ",
            _ => "",
        };
        Console.Error.WriteLine($"Drawbridge: {prefix}{message}");
    }
}
