/*
 * Saves a recorded run as a single JSON document and loads it back, refusing anything that could
 * not be played. Writing flattens a Replay into a ReplayDocument, whose input is rows of six
 * numbers, and serialises that through the source-generated ReplayJson context. Reading goes the
 * other way in stages: a size-capped read, the JSON parse, checks on the header fields, then
 * checks on each input row. A Replay is built only after all of them pass. Each failed check
 * leaves through Fail, which supplies the one-line error.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Replays;

/// <summary>
/// A recorded run: what it needs to be played again exactly (the game's version, the seed, the scene and level,
/// the saves it started from, the input of every engine frame) and the fingerprint it ended on.
/// </summary>
public sealed record Replay
{
    /// <summary>
    /// TryRead only requires this to be non-blank; it does not compare it with the running game.
    /// </summary>
    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    public required string Scene { get; init; }

    /// <summary>The level the run was started on with <c>--level</c>; null when it opened the saved one.</summary>
    public int? Level { get; init; }

    /// <summary>The saves the run started from, sorted by key.</summary>
    public required KeyValuePair<string, int>[] Preferences { get; init; }

    /// <summary>How many engine frames the run lasted.</summary>
    public required long Frames { get; init; }

    /// <summary>The <see cref="StateHash"/> after the last frame.</summary>
    public required string FinalState { get; init; }

    public required InputTape Input { get; init; }
}

/// <summary>The replay file: one JSON document, versioned, read with a size cap and checked field by field.</summary>
public static class ReplayFile
{
    public const string Format = "drawbridge-replay";
    /// <summary>
    /// TryRead accepts exactly this number, so raising it makes existing recordings unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Far above any real recording (an hour of dragging is a few megabytes).</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>
    /// Each input change becomes [frame, held, x, y, width, height]: a press on frame 12 at (100,
    /// 250) on a 1280x720 screen is stored as [12, 1, 100, 250, 1280, 720]. A key that occurs twice
    /// in the preferences makes ToDictionary throw before any file is touched.
    /// </summary>
    public static void Write(string path, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var document = new ReplayDocument
        {
            Format = Format,
            FormatVersion = FormatVersion,
            GameVersion = replay.GameVersion,
            Seed = replay.Seed,
            Scene = replay.Scene,
            Level = replay.Level,
            Frames = replay.Frames,
            FinalState = replay.FinalState,
            Preferences = replay.Preferences.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
            Input = replay.Input.Changes.Select(c => new[]
            {
                c.Frame, c.Pointer.Held ? 1 : 0, (double)c.Pointer.Position.X, c.Pointer.Position.Y, c.ScreenSize.X, c.ScreenSize.Y,
            }).ToArray(),
        };
        // The bytes go to a neighbouring file first and are then moved over the target, so a write
        // that fails halfway leaves an earlier replay at this path intact.
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(document, ReplayJson.Default.ReplayDocument));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads a replay, or says in one line (<paramref name="error"/>) what is wrong with the file.</summary>
    public static bool TryRead(string path, out Replay? replay, out string error)
    {
        replay = null;
        byte[] bytes;
        try
        {
            // Tested before File.Exists, which is false for a folder and would have it reported as
            // missing.
            if (Directory.Exists(path)) return Fail($"{path}: is a folder, not a replay file", out error);
            if (!File.Exists(path)) return Fail($"{path}: no such file", out error);
            using var stream = File.OpenRead(path);
            bytes = ReadCapped(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"{path}: cannot be read: {e.Message}", out error);
        }
        catch (InvalidDataException e)
        {
            // Raised by ReadCapped for an oversized file. InvalidDataException does not derive
            // from IOException, so the filter above does not cover it.
            return Fail($"{path}: {e.Message}", out error);
        }
        if (bytes.Length == 0) return Fail($"{path}: the file is empty", out error);

        ReplayDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(bytes, ReplayJson.Default.ReplayDocument);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the 1 added. A path of "$" is the document root
            // and tells the reader nothing, so it is dropped.
            string where = e.LineNumber is long line ? $", line {line + 1}" : "";
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})";
            return Fail($"{path}{where}{field}: not a readable replay: {FirstSentence(e.Message)}", out error);
        }
        catch (InvalidOperationException e)
        {
            return Fail($"{path}: not a readable replay: {FirstSentence(e.Message)}", out error);
        }
        // A file holding just the JSON literal null parses without error and gives a null
        // document.
        if (document is null) return Fail($"{path}: not a replay file", out error);
        // Checked before the version, so that unrelated JSON is called "not a replay file" and not
        // a replay of version 0.
        if (document.Format != Format) return Fail($"{path}: not a replay file (\"format\" must be \"{Format}\")", out error);
        if (document.FormatVersion != FormatVersion)
            return Fail($"{path}: replay format version {document.FormatVersion} is not the version {FormatVersion} this game reads", out error);
        if (string.IsNullOrWhiteSpace(document.GameVersion)) return Fail($"{path}: \"gameVersion\" is missing", out error);
        if (string.IsNullOrWhiteSpace(document.Scene)) return Fail($"{path}: \"scene\" is missing", out error);
        // Seed is nullable in the document so that a missing seed can be told from a seed of 0,
        // which is valid.
        if (document.Seed is not int seed) return Fail($"{path}: \"seed\" is missing", out error);
        if (document.Frames is not long frames || frames < 1) return Fail($"{path}: \"frames\" must be a whole number of at least 1", out error);
        // The length needs its own test because TryParse would also accept shorter text such as
        // "ff".
        if (document.FinalState is not { Length: 16 } finalState || !ulong.TryParse(finalState, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            return Fail($"{path}: \"finalState\" must be 16 hex digits", out error);
        if (document.Input is null) return Fail($"{path}: \"input\" is missing", out error);

        var changes = new List<InputChange>(document.Input.Length);
        for (int i = 0; i < document.Input.Length; i++)
        {
            // JSON can put null where a row belongs, whatever the declared element type says; the
            // length pattern below refuses that too.
            double[]? entry = document.Input[i];
            string at = $"{path}: input entry {i}";
            if (entry is not { Length: 6 }) return Fail($"{at} must be [frame, held, x, y, width, height]", out error);
            // With 100 frames, 99 is the last frame accepted.
            if (!IsWhole(entry[0]) || entry[0] < 0 || entry[0] >= frames) return Fail($"{at}: frame must be a whole number from 0 to {frames - 1}", out error);
            // Every earlier pass added one change, so the last element is the previous row. Equal
            // frames are refused too, which leaves at most one change per frame.
            if (i > 0 && entry[0] <= changes[^1].Frame) return Fail($"{at}: frames must increase", out error);
            if (entry[1] is not (0 or 1)) return Fail($"{at}: held must be 0 or 1", out error);
            // Negative pointer positions pass; only the sizes get a lower bound, below.
            for (int k = 2; k < 6; k++)
                if (!double.IsFinite(entry[k]) || Math.Abs(entry[k]) > 1e6) return Fail($"{at}: coordinates and sizes must be finite pixel counts", out error);
            // NaN < 1 is false, so this relies on the finite check above. RunDriver takes a zero
            // screen size to mean that none was recorded and uses the host's.
            if (entry[4] < 1 || entry[5] < 1) return Fail($"{at}: the screen size must be at least 1x1", out error);
            changes.Add(new InputChange((long)entry[0],
                new PointerSample(entry[1] == 1, new Vector2((float)entry[2], (float)entry[3])),
                new Vector2((float)entry[4], (float)entry[5])));
        }

        // Absent preferences become an empty array, and the ordinal sort gives the same key order
        // whatever the file's order or the machine's culture.
        replay = new Replay
        {
            GameVersion = document.GameVersion,
            Seed = seed,
            Scene = document.Scene,
            Level = document.Level,
            Frames = frames,
            FinalState = finalState,
            Preferences = (document.Preferences ?? new()).OrderBy(p => p.Key, StringComparer.Ordinal).ToArray(),
            Input = new InputTape(changes),
        };
        error = "";
        return true;
    }

    private static byte[] ReadCapped(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Counts the bytes actually read instead of relying on a reported file length, and
            // checks before writing, so the buffer never holds more than MaxBytes. A file of
            // exactly 64 MiB is accepted.
            if (buffer.Length + read > MaxBytes) throw new InvalidDataException($"the file is larger than {MaxBytes >> 20} MiB");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The upper bound keeps the later cast to long exact, as a double holds whole numbers exactly
    /// up to 2^53, about 9e15. Negative whole numbers pass, so the caller tests the sign.
    /// </summary>
    private static bool IsWhole(double value) => double.IsFinite(value) && Math.Floor(value) == value && value < 1e15;

    /// <summary>
    /// Cuts at the first full stop followed by a space, so "Bad value. Path: $.seed" becomes "Bad
    /// value", while the dot inside "System.Int32" does not end the sentence.
    /// </summary>
    private static string FirstSentence(string message)
    {
        string line = message.ReplaceLineEndings(" ");
        int cut = line.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? line[..cut] : line.TrimEnd('.');
    }

    /// <summary>
    /// Returns false so that a caller can set the error and leave in one statement. Line breaks
    /// from a path or a system message are flattened to keep the error on one line.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message.ReplaceLineEndings(" ");
        return false;
    }
}

/// <summary>
/// The JSON names are these property names in camel case, so renaming one changes the file format.
/// A missing nullable property stays null for TryRead to notice; a missing FormatVersion reads as 0
/// and is refused.
/// </summary>
internal sealed class ReplayDocument
{
    public string? Format { get; set; }
    public int FormatVersion { get; set; }
    public string? GameVersion { get; set; }
    public int? Seed { get; set; }
    public string? Scene { get; set; }
    public int? Level { get; set; }
    public long? Frames { get; set; }
    public string? FinalState { get; set; }
    public Dictionary<string, int>? Preferences { get; set; }
    public double[][]? Input { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = false,
    AllowTrailingCommas = false, ReadCommentHandling = JsonCommentHandling.Disallow, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ReplayDocument))]
internal sealed partial class ReplayJson : JsonSerializerContext;
