namespace Drawbridge.Platform.Storage;

/// <summary>
/// The player's data folder: preferences, settings, the log and the analytics record live there.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder's name under the per-user data folder on Linux.</summary>
    public const string LinuxName = "drawbridge";

    /// <summary>The folder's name under the per-user application-data folder on Windows and macOS.</summary>
    public const string DesktopName = "Drawbridge";

    /// <summary>
    /// Finds the data folder and creates it when it does not exist yet.
    /// </summary>
    /// <param name="overrideDir">
    /// A folder to use instead of the usual one (tests, tools, the --data-dir option); relative paths are
    /// taken from the current directory. Null or blank means the usual folder:
    /// Linux and other Unix systems: $XDG_DATA_HOME/drawbridge when XDG_DATA_HOME is an absolute path,
    /// else ~/.local/share/drawbridge; Windows: %LOCALAPPDATA%\Drawbridge;
    /// macOS: ~/Library/Application Support/Drawbridge.
    /// </param>
    /// <returns>The folder's full path.</returns>
    /// <exception cref="IOException">The folder cannot be found or created; the message names the path.</exception>
    public static string Resolve(string? overrideDir = null)
    {
        string path = string.IsNullOrWhiteSpace(overrideDir) ? DefaultPath() : Path.GetFullPath(overrideDir);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"The data folder {path} cannot be created: {e.Message}", e);
        }

        return path;
    }

    /// <summary>The usual data folder of this machine and user, without creating it.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local)) throw new IOException("The per-user application-data folder is not known.");
            return Path.Combine(local, DesktopName);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? string.Empty;
        if (string.IsNullOrEmpty(home)) throw new IOException("The home folder is not known; give a data folder explicitly.");

        return OperatingSystem.IsMacOS()
            ? MacPath(home)
            : UnixPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The Linux rule: an absolute XDG_DATA_HOME wins; an empty or relative one is ignored.</summary>
    internal static string UnixPath(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome)
            ? Path.Combine(xdgDataHome, LinuxName)
            : Path.Combine(home, ".local", "share", LinuxName);

    internal static string MacPath(string home) => Path.Combine(home, "Library", "Application Support", DesktopName);
}
