/*
 * Covers how the data folder is chosen. Resolve is run against a real temporary folder, because it
 * creates the override it is given, while UnixPath and MacPath are compared as plain strings. The
 * rules for each system can therefore be tested without touching a user's home folder.
 */
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Tests.Storage;

public class DataFolderTests
{
    [Fact]
    public void Override_is_created_and_returned_as_a_full_path()
    {
        using var folder = new TempFolder();
        // Neither level exists yet, so Resolve has to create the parent as well.
        string wanted = Path.Combine(folder.Path, "nested", "data");

        string resolved = DataFolder.Resolve(wanted);

        Assert.Equal(Path.GetFullPath(wanted), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void Override_that_cannot_be_created_gives_an_io_error_naming_it()
    {
        using var folder = new TempFolder();
        // A plain file where a parent folder is needed makes the creation fail without depending
        // on permissions.
        string blocker = folder.File("plain-file");
        File.WriteAllText(blocker, "not a folder");

        var error = Assert.Throws<IOException>(() => DataFolder.Resolve(Path.Combine(blocker, "data")));

        Assert.Contains(Path.Combine(blocker, "data"), error.Message);
    }

    /// <summary>
    /// An unset, empty or relative first value is ignored, and the path is then built from the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/drawbridge")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/drawbridge")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/drawbridge")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/drawbridge")]
    public void Unix_rule_takes_an_absolute_xdg_data_home_else_the_home_folder(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // Unix paths are not fully qualified on Windows.

        Assert.Equal(expected, DataFolder.UnixPath(xdg, home));
    }

    [Fact]
    public void Mac_folder_is_under_application_support()
    {
        Assert.Equal(Path.Combine("/Users/ann", "Library", "Application Support", "Drawbridge"), DataFolder.MacPath("/Users/ann"));
    }
}
