/*
 * Feeds mutated copies of the shipped JSON files to the DataFiles reader and checks how it refuses
 * them. Make turns a case number into a source index and a list of hits, Apply carries the hits
 * out on a copy of the bytes, and Check writes the result to disk, reads it and tests each fault
 * line. Cases run in parallel, so each gets its own folder and the shared counters change through
 * Interlocked. A second class pins the exact fault line of fixed damaged files, and checks that a
 * pipe, a device and an oversized file cannot stall a load.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CsCheck;
using Drawbridge.Content.Levels;

namespace Drawbridge.Content.Tests.Levels;

/// <summary>
/// Damaged level and data files, made from the shipped ones by seeded mutation: bit flips, cuts, wrong types,
/// huge numbers, NaN, deep nesting, duplicate keys, unknown kinds, text that is not valid. Every one must be
/// read without an exception and without hanging, and each fault must be one line naming the file, the line
/// and the field.
/// </summary>
public sealed class DataFileFuzzTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test runs on the same machine out of each other's folder. xUnit builds a new
    /// instance for each test, so the constructor makes this folder and Dispose removes it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "drawbridge-fuzz-" + Guid.NewGuid().ToString("N"));

    public DataFileFuzzTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // An IOException here is swallowed because cleanup must not hide the test's own result. It
        // can happen after a timeout, when reading threads are still using files in the folder.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A shipped file, with the places of its values and member names.</summary>
    private sealed record Source(string Name, bool IsLevel, byte[] Bytes, (int Start, int End)[] Values, (int Start, int End)[] Names);

    /// <summary>
    /// Parsed on first use and then shared by the parallel cases; Lazy runs the factory once even
    /// when several threads ask together. Nothing may write to the arrays in a Source, which is why
    /// Apply works on a copy.
    /// </summary>
    private static readonly Lazy<Source[]> Sources = new(() =>
    {
        // Ordinal order makes a source index mean the same file on every machine, which the
        // repeatable case numbers rely on. Adding or removing a shipped level shifts the indexes,
        // so an old case number may then give a different damaged file.
        var files = Directory.GetFiles(DataFiles.BuiltInLevelsFolder, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (f, true))
            .Concat(new[] { DataFiles.DropsFileName, DataFiles.KindsFileName, DataFiles.UpgradesFileName }.Select(n => (Path.Combine(DataFiles.BuiltInFolder, n), false)));
        return files.Select(x => Parse(Path.GetFileName(x.Item1), x.Item2, File.ReadAllBytes(x.Item1))).ToArray();
    });

    /// <summary>
    /// Walks the tokens once and records byte spans with an exclusive end. For "[0, 7]" starting at
    /// byte 100 the values are (101, 102), (104, 105) and then (100, 106): a container is listed
    /// after its contents, since its end is known only at the closing bracket.
    /// </summary>
    private static Source Parse(string name, bool isLevel, byte[] bytes)
    {
        var values = new List<(int, int)>();
        var names = new List<(int, int)>();
        // Start offsets of the containers still open. The innermost one is on top, so a closing
        // token pops the offset that belongs to it.
        var opens = new Stack<int>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
        {
            int start = (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    opens.Push(start);
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    values.Add((opens.Pop(), start + 1));
                    break;
                case JsonTokenType.PropertyName:
                    // The reader consumes the colon together with the property name, so this span
                    // runs from the opening quote to just past the colon. Text that replaces a
                    // name must therefore bring its own colon.
                    names.Add((start, (int)reader.BytesConsumed));
                    break;
                default:
                    values.Add((start, (int)reader.BytesConsumed));
                    break;
            }
        }
        return new Source(name, isLevel, bytes, [.. values], [.. names]);
    }

    /// <summary>What can be put in place of a value.</summary>
    private static readonly string[] Replacements =
    [
        "\"text\"", "\"\"", "-1", "0", "-0", "1e39", "-1e39", "1e400", "99999999999999999999999", "2147483648", "-2147483649",
        "NaN", "Infinity", "-Infinity", "\"NaN\"", "true", "null", "{}", "[]", "[1]", "[1, 2, 3]", "[null, null]",
        "[\"a\", \"b\"]", "{\"x\": 1}", "0.5", "1.0000001", "\"far\"", "\"goblin\"", "\"fire\"",
        "\"line\\nbreak\\u001b[31m\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"a\\\"b\"",
    ];

    /// <summary>
    /// A new kind needs a weight in GenHit, or it is not generated, and a case in Apply, or it
    /// leaves the bytes as they were.
    /// </summary>
    private enum Damage
    {
        FlipBit, Cut, Insert, Delete, ReplaceValue, DuplicateMember, RenameMember, UnknownKind, DeepNesting, LongText, InvalidUtf8,
    }

    /// <summary>One damage: its kind and three numbers that place it and shape it.</summary>
    private readonly record struct Hit(Damage Kind, int A, int B, int C)
    {
        /// <summary>
        /// Failure messages print this form, so a report shows the numbers that placed the damage.
        /// </summary>
        public override string ToString() => $"{Kind}({A}, {B}, {C})";
    }

    private readonly record struct Case(int SourceIndex, Hit[] Hits)
    {
        public override string ToString() => $"{Sources.Value[SourceIndex % Sources.Value.Length].Name} <- {string.Join(", ", Hits)}";
    }

    /// <summary>
    /// The weights add up to 27, so a bit flip or a replaced value each comes up in about 6 of 27
    /// hits and deep nesting in 1 of 27. The three numbers are never negative, which keeps each
    /// remainder taken in Apply a valid index or offset.
    /// </summary>
    private static readonly Gen<Hit> GenHit =
        Gen.Select(Gen.Frequency(
                (6, Gen.Const(Damage.FlipBit)), (2, Gen.Const(Damage.Cut)), (2, Gen.Const(Damage.Insert)), (2, Gen.Const(Damage.Delete)),
                (6, Gen.Const(Damage.ReplaceValue)), (2, Gen.Const(Damage.DuplicateMember)), (2, Gen.Const(Damage.RenameMember)),
                (2, Gen.Const(Damage.UnknownKind)), (1, Gen.Const(Damage.DeepNesting)), (1, Gen.Const(Damage.LongText)),
                (1, Gen.Const(Damage.InvalidUtf8))),
            Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue],
            (kind, a, b, c) => new Hit(kind, a, b, c));

    /// <summary>
    /// The index is reduced modulo the number of sources where it is used, so the range need not
    /// follow the number of files: with 5 sources, index 7 picks source 2. Up to three hits let one
    /// damage land on top of another.
    /// </summary>
    private static readonly Gen<Case> GenCase =
        Gen.Select(Gen.Int[0, 1000], GenHit.Array[1, 3], (source, hits) => new Case(source, hits));

    /// <summary>
    /// Runs the hits in order on one growing or shrinking copy, while the spans in source keep
    /// their offsets in the undamaged bytes. After an earlier insert a span may thus cover
    /// neighbouring text, which is just another form of damage, but it must never lead outside the
    /// list.
    /// </summary>
    private static byte[] Apply(Source source, Hit[] hits)
    {
        var bytes = new List<byte>(source.Bytes);
        foreach (var hit in hits)
        {
            // Places found in the original stay close enough after earlier hits; they are clamped to the text.
            int Pos(int n) => bytes.Count == 0 ? 0 : n % (bytes.Count + 1);
            // Replaces a span, or what is left of it. If a cut left 50 bytes, a value at 80 to 85
            // becomes start 50 and end 50, so nothing is removed and the text goes at the end.
            void Splice(int start, int end, string text)
            {
                start = Math.Min(start, bytes.Count);
                end = Math.Clamp(end, start, bytes.Count);
                bytes.RemoveRange(start, end - start);
                bytes.InsertRange(start, Encoding.UTF8.GetBytes(text));
            }
            switch (hit.Kind)
            {
                case Damage.FlipBit:
                    // The check for an empty list avoids a remainder by zero, as an earlier cut
                    // may have removed everything. B chooses one of the eight bits; with B = 10
                    // the mask is 1 << 2, or 4.
                    if (bytes.Count > 0) bytes[hit.A % bytes.Count] ^= (byte)(1 << (hit.B % 8));
                    break;
                case Damage.Cut:
                    // Keeps the bytes before the position. Pos can return any offset from 0 to the
                    // count itself, so a cut may empty the file or leave it whole.
                    bytes.RemoveRange(Pos(hit.A), bytes.Count - Pos(hit.A));
                    break;
                case Damage.Insert:
                    bytes.InsertRange(Pos(hit.A), Encoding.UTF8.GetBytes(Replacements[hit.B % Replacements.Length] + (hit.C % 2 == 0 ? "," : "")));
                    break;
                case Damage.Delete:
                    int from = Pos(hit.A);
                    // Removes 1 to 16 bytes, or fewer near the end: with 100 bytes, from = 95 and
                    // a wanted length of 12, it removes 5. At from = 100 it removes none.
                    bytes.RemoveRange(from, Math.Min(1 + hit.B % 16, bytes.Count - from));
                    break;
                // The guard on this and similar cases prevents a remainder by zero when the source
                // has no spans. The hit then matches no case and does nothing.
                case Damage.ReplaceValue when source.Values.Length > 0:
                    var (vs, ve) = source.Values[hit.A % source.Values.Length];
                    Splice(vs, ve, Replacements[hit.B % Replacements.Length]);
                    break;
                case Damage.DuplicateMember when source.Names.Length > 0:
                    var (ns, ne) = source.Names[hit.A % source.Names.Length];
                    // An earlier hit may have shortened the text to before the end of this name;
                    // the member can then not be copied and the hit is dropped.
                    if (ne > bytes.Count) break;
                    // "name": and the value after it, written once more after the value.
                    var value = source.Values.FirstOrDefault(v => v.Start >= ne);
                    // FirstOrDefault gives (0, 0) when no value follows the name. A real value
                    // cannot end at 0, so End == 0 means nothing was found.
                    if (value.End == 0 || value.End > bytes.Count) break;
                    string member = Encoding.UTF8.GetString(bytes.GetRange(ns, value.End - ns).ToArray());
                    // An even B repeats the member as it is; an odd B keeps the name and colon but
                    // takes another value. From "stock": 30 with B = 1 and C = 2 comes "stock":
                    // 30, "stock":-1, a duplicate key whose two values disagree.
                    bytes.InsertRange(value.End, Encoding.UTF8.GetBytes(", " + (hit.B % 2 == 0 ? member : member[..(ne - ns)] + Replacements[hit.C % Replacements.Length])));
                    break;
                case Damage.RenameMember when source.Names.Length > 0:
                    var (rs, re) = source.Names[hit.A % source.Names.Length];
                    Splice(rs, re, (hit.B % 3) switch { 0 => "\"unknownField\":", 1 => "\"\":", _ => "\"Name\\u0000\":" });
                    break;
                case Damage.UnknownKind when source.Values.Length > 0:
                    // Chooses among all string values by their opening quote, not just those of
                    // kind fields, so names and materials can be hit as well. The quote is looked
                    // up in the source bytes because the spans refer to those.
                    var strings = source.Values.Where(v => v.End <= source.Bytes.Length && source.Bytes[v.Start] == (byte)'"').ToArray();
                    if (strings.Length == 0) break;
                    var (ks, ke) = strings[hit.A % strings.Length];
                    Splice(ks, ke, (hit.B % 4) switch { 0 => "\"dragon\"", 1 => "\"GOBLIN\"", 2 => "\" goblin\"", _ => "\"kind-" + hit.C + "\"" });
                    break;
                case Damage.DeepNesting when source.Values.Length > 0:
                    var (ds, de) = source.Values[hit.A % source.Values.Length];
                    // Gives 10 to 5009 levels. For example B = 5003 and C = 1 write 13 opening
                    // square brackets, the number 1 and 13 closing ones. When C is a multiple of 3
                    // the closing part is left out, so the nesting is also cut short.
                    int depth = 10 + hit.B % 5000;
                    bool objects = hit.C % 2 == 0;
                    string open = objects ? "{\"a\":" : "[", close = objects ? "}" : "]";
                    Splice(ds, de, string.Concat(Enumerable.Repeat(open, depth)) + "1" + (hit.C % 3 == 0 ? "" : string.Concat(Enumerable.Repeat(close, depth))));
                    break;
                case Damage.LongText when source.Values.Length > 0:
                    var (ls, le) = source.Values[hit.A % source.Values.Length];
                    // The text has 1000 to 200,999 equal letters, long enough to show whether a
                    // fault line copes with a huge value that it quotes.
                    Splice(ls, le, "\"" + new string((char)('a' + hit.B % 26), 1000 + hit.C % 200_000) + "\"");
                    break;
                case Damage.InvalidUtf8:
                    // Raw bytes go straight into the list because Encoding.UTF8.GetBytes, used for
                    // the other inserts, can only produce well-formed UTF-8.
                    bytes.InsertRange(Pos(hit.A), (hit.B % 4) switch { 0 => [0xC3, 0x28], 1 => [0xFF], 2 => [0xED, 0xA0, 0x80], _ => [0xE2, 0x82] });
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Totals over the parallel cases. A file counts once, as accepted or refused, while faults may
    /// exceed refused because one file can give several lines.
    /// </summary>
    private long accepted, refused, faults;

    /// <summary>Writes the damaged file where it belongs and reads it as the game does; checks every fault line.</summary>
    private void Check(Case c)
    {
        var source = Sources.Value[c.SourceIndex % Sources.Value.Length];
        byte[] damaged = Apply(source, c.Hits);
        string root = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(root, DataFiles.LevelsFolderName);
        Directory.CreateDirectory(levels);
        try
        {
            string file;
            IReadOnlyList<DataFileError> errors;
            object? result;
            // Started before the files are written, so the limit below covers copying and writing
            // as well as reading.
            var clock = Stopwatch.StartNew();
            if (source.IsLevel)
            {
                file = Path.Combine(levels, source.Name);
                File.WriteAllBytes(file, damaged);
                var found = new List<DataFileError>();
                // A level is read on its own against the shipped kinds, so faults come from the
                // damaged file and not from damaged kinds.
                result = DataFiles.ReadLevel(file, Kinds.Value, found);
                errors = found;
            }
            else
            {
                // Load needs a complete set, so the intact data files and one shipped level are
                // laid out first. The damaged file then overwrites its intact copy; writing it
                // before the loop would make File.Copy throw, since it does not replace an
                // existing file.
                foreach (string name in new[] { DataFiles.DropsFileName, DataFiles.KindsFileName, DataFiles.UpgradesFileName })
                    File.Copy(Path.Combine(DataFiles.BuiltInFolder, name), Path.Combine(root, name));
                File.Copy(Path.Combine(DataFiles.BuiltInLevelsFolder, "01-first-wave.json"), Path.Combine(levels, "01-first-wave.json"));
                file = Path.Combine(root, source.Name);
                File.WriteAllBytes(file, damaged);
                result = DataFiles.Load(root, null, out errors);
            }
            // A guard against a file that makes the reader spin, not a speed claim: generous, since ten thousand of these
            // run in parallel on machines that may be busy with other work.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"reading took {clock.Elapsed.TotalSeconds:0.0} s");

            // A result and faults exclude each other: either the damage left a valid file and no
            // fault is reported, or there is no result and at least one fault explains why.
            if (result is not null)
            {
                Assert.Empty(errors);
                Interlocked.Increment(ref accepted);
                return;
            }
            Assert.NotEmpty(errors);
            Interlocked.Increment(ref refused);
            foreach (var error in errors)
            {
                Interlocked.Increment(ref faults);
                string line = error.ToString();
                // This also rules out line breaks, so a fault stays on one line even when it
                // quotes damaged text.
                Assert.False(line.Any(char.IsControl), $"a control character in: {line}");
                // A damaged data file may show as a fault of the file that refers to it (a kind naming a lost drop table).
                Assert.StartsWith(error.File + ":", line);
                // The separator after root prevents a match with a sibling folder whose name
                // merely begins the same way.
                Assert.True(error.File == file || error.File.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal), line);
                Assert.InRange(error.Line, 1, File.ReadAllBytes(error.File).Count(b => b == (byte)'\n') + 1);
                Assert.False(string.IsNullOrWhiteSpace(error.Field), line);
                // This check and the next one make sure that no stack trace or exception type name
                // reaches the player-facing line.
                Assert.DoesNotContain("   at ", line);
                Assert.DoesNotContain("Exception", line);
            }
        }
        finally
        {
            // Runs for failed cases too, so thousands of folders do not pile up. A failing file is
            // not kept; Make builds it again from the number in the report.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Loaded once from the shipped files and shared by the parallel level reads. It depends on
    /// those files being valid: Load returns null for faulty ones, and the lookup of Kinds would
    /// then throw.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, EnemyKind>> Kinds = new(() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out _)!.Kinds);

    /// <summary>How many damaged files a run reads; each is made from its number, so a failing one can be made again.</summary>
    public const int Cases = 10_000;

    /// <summary>The damaged file of case <paramref name="number"/>: the same on every machine and every run.</summary>
    private static Case Make(int number) => GenCase.Generate(new PCG((uint)number, 18), null, out _);

    [Fact]
    public async Task Ten_thousand_damaged_files_are_each_refused_in_lines_that_name_the_file_line_and_field()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Parallel.For blocks its caller, so it runs inside a task that the test can stop waiting
        // for. The catch in the body collects failures, because an exception that escaped would
        // end the loop before the remaining cases ran.
        var run = Task.Run(() => Parallel.For(0, Cases, number =>
        {
            var c = Make(number);
            try
            {
                Check(c);
            }
            catch (Exception e)
            {
                failures.Add($"case {number} ({c}): {e.GetType().Name}: {e.Message}");
            }
        }));
        // A hang is a failure too; the reading thread is then left behind.
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(first == run, "the damaged files were not all read within 5 minutes: something hangs");
        // The task has already finished here; awaiting it rethrows an exception from the loop
        // itself.
        await run;
        Assert.True(failures.IsEmpty, $"{failures.Count} of {Cases} damaged files failed; the first:\n{string.Join("\n", failures.Take(10))}");
        // Makes sure that no case slipped through without being counted as accepted or refused.
        Assert.Equal(Cases, accepted + refused);
        Console.WriteLine($"damaged files: {Cases}; refused {refused}, still valid {accepted}; fault lines {faults}");
    }
}

/// <summary>
/// The damaged level files worth keeping, each made from a shipped level: each is refused, and the one line
/// it gives names the file and, where the fault has one, its line and field.
/// </summary>
public sealed class DamagedLevelFileTests
{
    /// <summary>
    /// The fixtures are read from the test's output folder, so a new one must be copied there by
    /// the build.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Levels", "Damaged", name);

    private static readonly Lazy<IReadOnlyDictionary<string, EnemyKind>> Kinds = new(() =>
        DataFiles.Load(DataFiles.BuiltInFolder, null, out _)!.Kinds);

    /// <summary>
    /// Each expected text is the part after the file path and a colon: line number, field, then
    /// message. Where a fault has no field, "(file)" stands in its place. The lists of fields and
    /// kinds in these texts must change along with the level format.
    /// </summary>
    [Theory]
    [InlineData("bom-then-garbage.json", "1: (file): expected UTF-8 text, found a byte that is not UTF-8 at byte 5 of the line")]
    [InlineData("blank-field-name.json", "23: (file): a field with a blank name \"  \", expected one of: name, skippable, tutorial, arena, turret, playerTarget, enemies, spawnAreas, cards, winCoins, failCoins")]
    [InlineData("control-characters-in-name.json", "19: ca\\u0000rds\\n: unknown field, expected one of: name, skippable, tutorial, arena, turret, playerTarget, enemies, spawnAreas, cards, winCoins, failCoins")]
    [InlineData("cut-short.json", "13: playerTarget[1].playerTarget: expected valid JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    [InlineData("duplicate-key.json", "22: winCoins: expected a whole number of 0 or more, found -4")]
    [InlineData("empty-field-name.json", "23: (file): a field with a blank name \"\", expected one of: name, skippable, tutorial, arena, turret, playerTarget, enemies, spawnAreas, cards, winCoins, failCoins")]
    [InlineData("float-overflow.json", "5: arena.width: expected a size in metres from 6 to 40, found Infinity")]
    [InlineData("huge-number.json", "20: cards[0].stock: expected a whole number, found 99999999999999999999999")]
    [InlineData("invalid-utf8-in-field-name.json", "12: (file): expected UTF-8 text, found a byte that is not UTF-8 at byte 7 of the line")]
    [InlineData("invalid-utf8-in-text.json", "3: (file): expected UTF-8 text, found a byte that is not UTF-8 at byte 18 of the line")]
    [InlineData("lone-surrogate-in-field-name.json", "12: (file): expected names and texts that are valid text, found an escaped half of a surrogate pair (\\uD800 to \\uDFFF)")]
    [InlineData("lone-surrogate-in-text.json", "3: name: expected names and texts that are valid text, found an escaped half of a surrogate pair (\\uD800 to \\uDFFF)")]
    [InlineData("nan-as-text.json", "6: arena.depth: expected a number, found \"NaN\"")]
    [InlineData("nan.json", "6: arena.depth: expected valid JSON: 'N' is an invalid start of a value.")]
    [InlineData("nested-5000-deep.json", "7: arena.decorSeed: expected a whole number, found [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[...")]
    [InlineData("unknown-kind.json", "16: enemies[1].kind: expected an enemy kind named in enemies.json (goblin, runner, brute, thrower), found \"dragon\\n\\u001b[31m\"")]
    public void A_damaged_level_file_is_refused_in_one_line(string name, string expected)
    {
        string file = Fixture(name);
        var errors = new List<DataFileError>();

        var level = DataFiles.ReadLevel(file, Kinds.Value, errors);

        Assert.Null(level);
        var error = Assert.Single(errors);
        Assert.Equal(file + ":" + expected, error.ToString());
    }

    [Fact]
    public async Task A_pipe_a_device_or_a_huge_file_among_the_levels_is_refused_without_waiting()
    {
        // Named pipes made with mkfifo and /dev/zero need a Unix system; elsewhere the test ends
        // here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        string levels = Path.Combine(Path.GetTempPath(), "drawbridge-special-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(levels);
        try
        {
            File.Copy(Path.Combine(DataFiles.BuiltInLevelsFolder, "01-first-wave.json"), Path.Combine(levels, "01-good.json"));
            // Opening a pipe that has no writer normally blocks, which is the hang being tested.
            // Waiting for mkfifo to exit ensures the pipe exists before the load starts.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(levels, "02-pipe.json")])) await mkfifo.WaitForExitAsync();
            // This device never reaches an end, so a reader that reads to the end of the file
            // would not return.
            File.CreateSymbolicLink(Path.Combine(levels, "03-zero.json"), "/dev/zero");
            // A folder that looks like a level file is not one, and is passed over.
            Directory.CreateDirectory(Path.Combine(levels, "04-folder.json"));
            // One byte above the limit, so the test sits right on the boundary: 1,048,577 bytes
            // against 1,048,576.
            File.WriteAllBytes(Path.Combine(levels, "05-huge.json"), new byte[DataFiles.MaxFileBytes + 1]);

            // Runs as a task so that a blocked read becomes a failed assertion after 30 seconds.
            // If Load returned data, the empty list would fail the comparison below.
            var load = Task.Run(() => DataFiles.Load(DataFiles.BuiltInFolder, levels, out var errors) is null ? errors : []);
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "reading the levels hangs");
            // Cuts the folder and the separator after it from each line, leaving text that starts
            // with the bare file name.
            var lines = (await load).Select(e => e.ToString()[(levels.Length + 1)..]).ToArray();

            // The comparison is in order, and it also shows that the good level and the folder add
            // no line.
            Assert.Equal(
            [
                "02-pipe.json:1: (file): expected a readable file of at most 1024 KiB, but it is a named pipe, not a regular file",
                "03-zero.json:1: (file): expected a readable file of at most 1024 KiB, but it is a device, not a regular file",
                "05-huge.json:1: (file): expected a readable file of at most 1024 KiB, but it is larger than 1048576 bytes",
            ], lines);
        }
        finally
        {
            Directory.Delete(levels, recursive: true);
        }
    }
}
