using System.Globalization;
using System.Text.Json;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Services;

/// <summary>
/// Records progression events in "analytics.jsonl" in the data folder, one JSON object per line:
/// <code>{"time":"2026-12-22T21:00:00.000Z","status":"Start","name":"Level 007","score":0}</code>
/// The file is opened, appended to and closed for each event (there are only a few per level), so it
/// can be read while the game runs and a crash loses nothing already recorded.
/// </summary>
/// <remarks>
/// Never throws: when the file cannot be written a warning is logged once, and later events are still
/// tried (silently) until one succeeds again.
/// </remarks>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Log log;
    private readonly Func<DateTimeOffset> utcNow;
    private readonly object gate = new();
    private bool failing;

    public JsonLinesAnalytics(string dataFolder, Log log, Func<DateTimeOffset>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath { get; }

    public void ProgressionEvent(ProgressionStatus status, string name, int score)
    {
        byte[] line = FormatLine(utcNow(), status, name ?? string.Empty, score);
        lock (gate)
        {
            try
            {
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(line);
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                if (!failing) log.Warning($"Analytics events cannot be written to {FilePath} ({e.Message}).");
                failing = true;
            }
        }
    }

    internal static byte[] FormatLine(DateTimeOffset time, ProgressionStatus status, string name, int score)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("status", status.ToString());
            writer.WriteString("name", name);
            writer.WriteNumber("score", score);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
