using System.Globalization;
using System.Text;

namespace Drawbridge.Platform.Diagnostics;

/// <summary>
/// The game's log. Every line goes to the console (when one is given), to the log file (when a path
/// is given) and to every attached sink. Debug lines reach the console and the file only while
/// <see cref="DebugEnabled"/> is on; sinks receive every line, Debug included, so that tests can see them.
/// </summary>
/// <remarks>
/// Logging never throws. When the log file cannot be opened or written, that is reported once on the
/// console and the file is left alone from then on; the console and the sinks keep working. The file is
/// kept bounded: when it would grow past <see cref="MaxFileBytes"/> it is renamed to
/// "drawbridge.log.1" (replacing an older one) and a fresh file is started, so the two together never
/// hold much more than twice that size.
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>The log file's name inside the player's data folder.</summary>
    public const string FileName = "drawbridge.log";

    /// <summary>Size at which the log file is rolled over, unless another is given.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private readonly TextWriter? console;
    private readonly List<ILogSink> sinks = new();
    private FileStream? file;
    private bool fileFailed;
    private bool disposed;

    /// <param name="filePath">The log file, or null for no file.</param>
    /// <param name="console">Where console lines go (usually <see cref="Console.Out"/>), or null for none.</param>
    /// <param name="maxFileBytes">Size at which the file rolls over; at least 1 KiB is used.</param>
    public Log(string? filePath = null, TextWriter? console = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        FilePath = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
        this.console = console;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
    }

    /// <summary>The log for a running game: console and "drawbridge.log" in <paramref name="dataFolder"/>.</summary>
    public static Log ForDataFolder(string dataFolder, bool debugEnabled = false) =>
        new(Path.Combine(dataFolder, FileName), Console.Out) { DebugEnabled = debugEnabled };

    /// <summary>A log with no console and no file whose lines all land in <paramref name="capture"/>.</summary>
    public static Log Capturing(out LogCapture capture)
    {
        var log = new Log();
        capture = new LogCapture();
        log.AddSink(capture);
        return log;
    }

    /// <summary>A log that writes nowhere.</summary>
    public static Log Silent() => new();

    public string? FilePath { get; }

    public long MaxFileBytes { get; }

    /// <summary>Whether Debug lines reach the console and the file. Off by default.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>True once the log file has been given up because it could not be written.</summary>
    public bool FileFailed
    {
        get { lock (gate) return fileFailed; }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(level, text);
                }
                catch (Exception)
                {
                    // A broken sink must not take the game down with it.
                }
            }

            if (level == LogLevel.Debug && !DebugEnabled) return;
            if (console is null && FilePath is null) return;

            string line = Format(DateTime.UtcNow, level, text);
            WriteConsole(line);
            WriteFile(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseFile();
        }
    }

    /// <summary>One line as it appears on the console and in the file, without the line end.</summary>
    internal static string Format(DateTime utc, LogLevel level, string text)
    {
        // Continuation lines are indented so that every entry still starts with its time stamp.
        string body = text.Contains('\n') || text.Contains('\r')
            ? text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\n    ")
            : text;
        string stamp = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return $"{stamp} [{LevelName(level)}] {body}";
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "?",
    };

    private void WriteConsole(string line)
    {
        if (console is null) return;
        try
        {
            console.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to report this.
        }
    }

    private void WriteFile(string line)
    {
        if (FilePath is null || fileFailed || disposed) return;
        byte[] bytes = Utf8NoBom.GetBytes(line + "\n");
        try
        {
            file ??= OpenFile();
            if (file.Length > 0 && file.Length + bytes.Length > MaxFileBytes)
            {
                RollOver();
            }

            file.Write(bytes);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            GiveUpFile(e);
        }
    }

    private FileStream OpenFile()
    {
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return stream;
    }

    private void RollOver()
    {
        CloseFile();
        string older = FilePath + ".1";
        try
        {
            File.Move(FilePath!, older, overwrite: true);
            file = OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file could not be set aside: start it over instead, so that it stays bounded.
            file = new FileStream(FilePath!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
    }

    private void GiveUpFile(Exception e)
    {
        fileFailed = true;
        CloseFile();
        WriteConsole(Format(DateTime.UtcNow, LogLevel.Warning,
            $"The log file {FilePath} cannot be written ({e.GetType().Name}: {e.Message}); logging goes on without it."));
    }

    private void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception)
        {
            // Closing a broken file may fail as well; there is nothing to save.
        }

        file = null;
    }
}
