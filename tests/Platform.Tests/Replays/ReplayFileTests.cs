/*
 * Checks that a replay file reads back as it was written, and that an unreadable one gives a
 * single-line error and not an exception. Most cases go through Read, which writes a text to
 * run.json in the test's folder and hands it to ReplayFile.TryRead. Many of the broken texts are
 * the Valid fixture with one fragment swapped, so each has one known fault. The fixture has its
 * own test, since those cases mean nothing unless it reads cleanly.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Replays;

namespace Drawbridge.Platform.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and can use the name run.json freely. Dispose removes the folder when the case ends.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The negative seed and the fractions show that signs and decimals survive. 10.5 and 21.25 are
    /// exact in binary, so the test can compare them without a tolerance.
    /// </summary>
    private static Replay Sample()
    {
        var tape = new InputTape();
        tape.Record(0, new PointerSample(false, new Vector2(10.5f, 20)), new Vector2(540, 960));
        tape.Record(30, new PointerSample(true, new Vector2(11, 21.25f)), new Vector2(540, 960));
        return new Replay
        {
            GameVersion = "1.2.3", Seed = -5, Scene = "game", Level = 4, Frames = 100, FinalState = "00ff00ff00ff00ff",
            Preferences = [new("Coins", 120), new("LevelIndex", 3)], Input = tape,
        };
    }

    [Fact]
    public void A_written_replay_reads_back_whole()
    {
        string path = Path.Combine(folder, "run.json");
        var written = Sample();
        ReplayFile.Write(path, written);
        // The error doubles as the assertion's message, so a failed read says why.
        Assert.True(ReplayFile.TryRead(path, out var read, out string error), error);
        Assert.Equal((written.GameVersion, written.Seed, written.Scene, written.Level, written.Frames, written.FinalState),
            (read!.GameVersion, read.Seed, read.Scene, read.Level, read.Frames, read.FinalState));
        Assert.Equal(written.Preferences, read.Preferences);
        Assert.Equal(written.Input.Changes, read.Input.Changes);
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the error it must give. Replace returns the
    /// text unchanged if the fragment is not found, and the row then fails because the file reads
    /// well, so keep these fragments in step with Valid. Frame 300 is wrong because the run has
    /// only 100 frames, and frame 0 because the entry before already has it.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "", "the file is empty" },
        { "{\"format\":\"drawbridge-replay\",\"formatVersion\":1,\"seed\":", "line 1" },
        { "[1, 2, 3]", "not a readable replay" },
        { "{\"hello\": \"world\"}", "not a replay file" },
        { "{\"format\":\"drawbridge-replay\",\"formatVersion\":9}", "format version 9" },
        { Valid.Replace("\"seed\":-5", "\"seed\":\"five\""), "$.seed" },
        { Valid.Replace("\"frames\":100", "\"frames\":0"), "\"frames\"" },
        { Valid.Replace("\"finalState\":\"00ff00ff00ff00ff\"", "\"finalState\":\"xyz\""), "\"finalState\"" },
        { Valid.Replace("[30,1,", "[0,1,"), "input entry 1: frames must increase" },
        { Valid.Replace("[30,1,", "[30,2,"), "input entry 1: held must be 0 or 1" },
        { Valid.Replace("[30,1,", "[300,1,"), "input entry 1: frame must be" },
        { Valid.Replace("[30,1,11,21.25,540,960]", "[30,1]"), "input entry 1 must be" },
    };

    /// <summary>
    /// An input entry holds the frame, held as 0 or 1, pointer X and Y, then screen width and
    /// height. Errors count entries from 0, so the one starting with 30 is entry 1.
    /// </summary>
    private const string Valid =
        "{\"format\":\"drawbridge-replay\",\"formatVersion\":1,\"gameVersion\":\"1.2.3\",\"seed\":-5,\"scene\":\"game\",\"level\":4,\"frames\":100," +
        "\"finalState\":\"00ff00ff00ff00ff\",\"preferences\":{\"Coins\":120},\"input\":[[0,0,10.5,20,540,960],[30,1,11,21.25,540,960]]}";

    [Fact]
    public void The_valid_fixture_reads() => Assert.True(Read(Valid, out _, out string error), error);

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_truncated_or_foreign_file_gives_one_line_naming_the_file_and_the_fault(string text, string expected)
    {
        Assert.False(Read(text, out var replay, out string error));
        Assert.Null(replay);
        Assert.Contains("run.json", error);
        Assert.Contains(expected, error);
        // Checked in each case, so even a parser's message must come out as one line.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_named()
    {
        Assert.False(ReplayFile.TryRead(Path.Combine(folder, "none.json"), out _, out string error));
        Assert.Contains("no such file", error);
        // The path exists but is a folder. This too has to come back as false with an error, not
        // as an exception.
        Assert.False(ReplayFile.TryRead(folder, out _, out error));
        Assert.Contains("folder", error);
    }

    private bool Read(string text, out Replay? replay, out string error)
    {
        string path = Path.Combine(folder, "run.json");
        File.WriteAllText(path, text);
        return ReplayFile.TryRead(path, out replay, out error);
    }
}
