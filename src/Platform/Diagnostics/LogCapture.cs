namespace Drawbridge.Platform.Diagnostics;

/// <summary>One line as a sink receives it: its level and its text, without time stamp or decoration.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Something that receives every line a <see cref="Log"/> writes, Debug lines included.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Keeps the lines it receives, in order, so that tests can look at them.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogLine> lines = new();
    private readonly object gate = new();

    /// <summary>A copy of the lines received so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>The lines of one level, oldest first.</summary>
    public IReadOnlyList<LogLine> At(LogLevel level)
    {
        lock (gate) return lines.Where(l => l.Level == level).ToArray();
    }

    /// <summary>True when a line of <paramref name="level"/> with exactly <paramref name="text"/> was received.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (gate) return lines.Contains(new LogLine(level, text));
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Write(LogLevel level, string text)
    {
        lock (gate) lines.Add(new LogLine(level, text));
    }
}
