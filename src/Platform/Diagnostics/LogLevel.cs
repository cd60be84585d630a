namespace Drawbridge.Platform.Diagnostics;

/// <summary>How important a log line is. Debug lines are hidden unless switched on.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
