using System.Globalization;
using System.Text.Json;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Storage;

/// <summary>
/// The preferences store kept in "preferences.json" in the data folder: one JSON object mapping each
/// key to a 32-bit integer.
/// </summary>
/// <remarks>
/// <para>Saving is atomic: the new contents go to a temporary file in the same folder, which is flushed
/// to disk and then renamed over the old file, and the folder is then synced (where the system allows)
/// so that the rename reaches the disk as well. A crash therefore loses at most the changes not yet
/// flushed, and the file on disk is always either the old one or the new one, whole.</para>
/// <para>A damaged file never stops the game. What can be read of it is kept: a value that is a number
/// but not a 32-bit whole number is folded into one, an entry whose key is not valid text or whose value
/// is not a number is left out, and whatever came before the point where the file stops being JSON is
/// kept. A copy of the damaged file is kept as "preferences.json.damaged-yyyyMMdd-HHmmss" (UTC), one
/// warning is logged and the file is rewritten with what was kept. A file that cannot be read at all
/// (a folder, too large, no permission) is set aside under that name instead, and play starts from
/// defaults.</para>
/// </remarks>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>Files larger than this are not read; they are treated as damaged.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    internal const string TempMarker = ".tmp-";
    internal const string DamagedMarker = ".damaged-";

    private readonly PreferenceTable table = new();
    private readonly Log log;
    private readonly Func<DateTime> utcNow;
    private bool saveFailing;

    /// <param name="dataFolder">The folder that holds the file; it must exist.</param>
    /// <param name="log">Where warnings about the file go.</param>
    /// <param name="utcNow">The clock that names a damaged file; the system clock when null.</param>
    public FilePreferences(string dataFolder, Log log, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        RemoveLeftoverTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file found at start was moved, or null when there was none (or it could not be moved).</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Makes the rename of a save durable; test seam, <see cref="DataFile.SyncFolder"/> unless replaced.</summary>
    internal Func<string, bool> SyncFolder { get; set; } = DataFile.SyncFolder;

    /// <summary>Test seam: wraps the stream that a save writes into (to make a write fail midway).</summary>
    internal Func<Stream, Stream>? WrapSaveStream { get; set; }

    public bool HasUnsavedChanges => table.Changed;

    public int GetInt(string key, int defaultValue = 0) => table.Get(key, defaultValue);

    public void SetInt(string key, int value) => table.Set(key, value);

    public bool HasKey(string key) => table.Has(key);

    public void DeleteKey(string key) => table.Delete(key);

    public void DeleteAll() => table.DeleteAll();

    public KeyValuePair<string, int>[] Entries() => table.Snapshot();

    public void Flush()
    {
        if (!table.Changed) return;
        try
        {
            WriteAtomically(Serialize(table.Snapshot()));
            table.Changed = false;
            if (saveFailing) log.Info($"Preferences saved to {FilePath} again.");
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // The changes stay unsaved and are tried again at the next flush; warn once per run of failures.
            if (!saveFailing) log.Warning($"Preferences could not be saved to {FilePath} ({e.Message}); will keep trying.");
            saveFailing = true;
        }
    }

    internal static byte[] Serialize(IReadOnlyList<KeyValuePair<string, int>> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads what can be read of a preferences file: every entry whose key is text and whose value is a
    /// number. A number that is not a 32-bit whole number is folded into one (cut to a whole number, held
    /// to the range); an entry whose key is not valid text or whose value is not a number is left out; when
    /// the file stops being JSON, what came before is kept. Each such fault adds a line to <paramref name="problems"/>.
    /// </summary>
    internal static Dictionary<string, int> Parse(ReadOnlySpan<byte> bytes, List<string> problems)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            problems.Add("the file is empty");
            return values;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the file does not hold a JSON object");
                return values;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = TryGetText(ref reader);
                reader.Read();
                if (key is null)
                {
                    problems.Add("a key that is not valid text was left out");
                    reader.Skip();
                }
                else if (reader.TokenType != JsonTokenType.Number)
                {
                    problems.Add($"the value of {LogText.Quote(key, '"')} is not a number and was left out");
                    reader.Skip();
                }
                else if (reader.TryGetInt32(out int value))
                {
                    values[key] = value;
                }
                else
                {
                    int folded = Fold(ref reader);
                    values[key] = folded;
                    problems.Add($"the value of {LogText.Quote(key, '"')} is not a 32-bit whole number and was read as {folded.ToString(CultureInfo.InvariantCulture)}");
                }
            }

            // Anything after the object (another object, stray text) makes the reader throw here.
            reader.Read();
        }
        catch (JsonException e)
        {
            problems.Add($"the file stops being valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }

        return values;
    }

    /// <summary>How deeply a damaged file may nest values that are skipped; deeper is refused as invalid JSON.</summary>
    internal const int MaxDepth = 256;

    private static string? TryGetText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8, or an escaped surrogate without its pair.
            return null;
        }
    }

    private static int Fold(ref Utf8JsonReader reader)
    {
        if (!reader.TryGetDouble(out double number) || double.IsInfinity(number))
        {
            return reader.ValueSpan.StartsWith("-"u8) ? int.MinValue : int.MaxValue;
        }

        return (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue);
    }

    private void Load()
    {
        var file = DataFile.Read(FilePath, MaxFileBytes);
        switch (file.Outcome)
        {
            case DataFileOutcome.Missing:
                return;
            case DataFileOutcome.Read:
                break;
            default:
                // A folder, a pipe, a device, a huge file: nothing of it can be used, so it is moved out of the way.
                SetAside(file.Problem);
                return;
        }

        byte[] bytes = file.Bytes;
        var problems = new List<string>();
        var values = Parse(bytes, problems);
        table.Load(values);
        if (problems.Count > 0) KeepCopyAndRewrite(problems, values.Count);
    }

    /// <summary>
    /// A file that was read in part: a copy of it is kept beside it, and the file itself is rewritten at
    /// once with what could be read, so that the next start reads it cleanly.
    /// </summary>
    private void KeepCopyAndRewrite(List<string> problems, int kept)
    {
        const int listed = 3;
        string problem = string.Join("; ", problems.Take(listed));
        if (problems.Count > listed) problem += $"; and {problems.Count - listed} more";
        string outcome = kept switch
        {
            0 => "starting from defaults",
            1 => "the one value that could be read is kept",
            _ => $"the {kept} values that could be read are kept",
        };
        string target = FreeAsidePath();
        try
        {
            File.Copy(FilePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Without a copy the original is left as it is until something changes.
            log.Warning($"The preferences file {FilePath} is damaged: {problem}. No copy of it could be kept ({e.Message}); {outcome}.");
            return;
        }

        SetAsidePath = target;
        log.Warning($"The preferences file {FilePath} is damaged: {problem}. A copy of it was kept as {Path.GetFileName(target)}; {outcome}.");
        table.Changed = true;
        Flush();
    }

    /// <summary>A name beside the file, stamped with the time, that no file or folder has yet.</summary>
    private string FreeAsidePath()
    {
        string stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + DamagedMarker + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = FilePath + DamagedMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return target;
    }

    private void SetAside(string problem)
    {
        try
        {
            string target = FreeAsidePath();
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            SetAsidePath = target;
            log.Warning($"The preferences file {FilePath} is damaged: {problem}. It was set aside as {Path.GetFileName(target)}; starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            log.Warning($"The preferences file {FilePath} is damaged: {problem}. It could not be set aside ({e.Message}); starting from defaults.");
        }
    }

    private void WriteAtomically(byte[] contents)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = Path.Combine(folder, FileName + TempMarker + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Stream target = WrapSaveStream?.Invoke(stream) ?? stream;
                target.Write(contents);
                target.Flush();
                stream.Flush(flushToDisk: true);
            }

            // rename(2) on Unix, MoveFileEx with replace on Windows: the old file is replaced in one step.
            File.Move(temp, FilePath, overwrite: true);
            // The rename itself lives in the folder, which must reach the disk too for the save to survive a
            // power cut. Where that cannot be done the save still stands; only its durability is the system's.
            SyncFolder(folder);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temporary files that a save interrupted by a crash may have left behind.</summary>
    private void RemoveLeftoverTempFiles()
    {
        try
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            foreach (string leftover in Directory.EnumerateFiles(folder, FileName + TempMarker + "*"))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Leftovers are harmless; they are only untidy.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about it here.
        }
    }
}
