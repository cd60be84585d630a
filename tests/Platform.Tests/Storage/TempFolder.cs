namespace Drawbridge.Platform.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "drawbridge-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() =>
        Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Special files that a damaged or tampered data folder may hold where a file belongs.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/>; false where the system has none.</summary>
    public static bool TryMakePipe(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    /// <summary>
    /// Runs <paramref name="action"/> with a time limit. If it hangs reading the pipe at
    /// <paramref name="pipe"/>, a writer is opened and closed so that the stuck reader sees an end.
    /// </summary>
    public static bool FinishesWithin(TimeSpan limit, string pipe, Action action)
    {
        var task = Task.Run(action);
        if (task.Wait(limit)) return true;
        try
        {
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        catch (IOException)
        {
        }

        task.Wait(limit);
        return false;
    }
}
