/*
 * Checks how DataFile.Read sorts a path into an outcome: read, too large, missing or not a file.
 * Ordinary files are tried on both sides of the byte limit, then folders, devices and pipes that
 * must be turned away. The last test uses a file whose reported length is wrong, to show that the
 * limit does not rest on that length.
 */
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Tests.Storage;

public class DataFileTests
{
    /// <summary>
    /// With a limit of 10, a file of exactly 10 bytes is still read and one of 11 is refused.
    /// </summary>
    [Theory]
    [InlineData(0, DataFileOutcome.Read)]
    [InlineData(9, DataFileOutcome.Read)]
    [InlineData(10, DataFileOutcome.Read)]
    [InlineData(11, DataFileOutcome.TooLarge)]
    [InlineData(100_000, DataFileOutcome.TooLarge)]
    public void A_regular_file_is_read_up_to_the_limit(int size, DataFileOutcome expected)
    {
        using var folder = new TempFolder();
        byte[] contents = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(folder.File("f"), contents);

        var read = DataFile.Read(folder.File("f"), maxBytes: 10);

        Assert.Equal(expected, read.Outcome);
        // A refused file gives no bytes at all, not its first ten.
        Assert.Equal(expected == DataFileOutcome.Read ? contents : [], read.Bytes);
    }

    [Fact]
    public void What_is_not_a_regular_file_is_not_opened()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("folder"));

        Assert.Equal(DataFileOutcome.Missing, DataFile.Read(folder.File("none"), 10).Outcome);
        Assert.Equal(DataFileOutcome.NotAFile, DataFile.Read(folder.File("folder"), 10).Outcome);
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(DataFileOutcome.NotAFile, DataFile.Read("/dev/zero", 10).Outcome);
        Assert.Contains("a device", DataFile.Read("/dev/null", 10).Problem);
        Assert.True(PipesAndDevices.TryMakePipe(folder.File("pipe")));
        Assert.Contains("a named pipe", DataFile.Read(folder.File("pipe"), 10).Problem);
    }

    [Fact]
    public void The_limit_holds_for_a_file_that_claims_to_be_empty()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The kernel's status files are regular files that say they hold 0 bytes.
        Assert.Equal(0, new FileInfo("/proc/self/status").Length);

        // With a reported length of 0, a check made before reading would let this through, so the
        // bytes have to be counted as they arrive.
        Assert.Equal(DataFileOutcome.TooLarge, DataFile.Read("/proc/self/status", maxBytes: 16).Outcome);
        var whole = DataFile.Read("/proc/self/status", maxBytes: 1 << 20);
        Assert.Equal(DataFileOutcome.Read, whole.Outcome);
        Assert.NotEmpty(whole.Bytes);
    }
}
