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
/// to disk and then renamed over the old file. A crash therefore loses at most the changes not yet
/// flushed, and the file on disk is always either the old one or the new one, whole.</para>
/// <para>A file that cannot be read or is not such an object (garbage, an empty file, values that are
/// not whole numbers in range) is set aside as "preferences.json.damaged-yyyyMMdd-HHmmss" (UTC), a
/// warning is logged and the game goes on with defaults.</para>
/// </remarks>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>Files larger than this are not read; they are treated as damaged.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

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

    /// <summary>Reads the file's contents, or gives the reason why they are not a valid preferences file.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        if (bytes.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "the file does not hold a JSON object";
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
                {
                    problem = $"the value of \"{key}\" is not a 32-bit whole number";
                    return false;
                }

                values[key] = value;
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                problem = "the file is not a single JSON object";
                return false;
            }
        }
        catch (JsonException e)
        {
            problem = $"the file is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                if (Directory.Exists(FilePath)) SetAside("it is a folder, not a file");
                return;
            }

            if (info.Length > MaxFileBytes)
            {
                SetAside($"it is larger than {MaxFileBytes} bytes");
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            SetAside($"it cannot be read ({e.Message})");
            return;
        }

        if (TryParse(bytes, out var values, out string problem))
        {
            table.Load(values);
        }
        else
        {
            SetAside(problem);
        }
    }

    private void SetAside(string problem)
    {
        string stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + DamagedMarker + stamp;
        try
        {
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            {
                target = FilePath + DamagedMarker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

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
