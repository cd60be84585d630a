namespace Drawbridge.Platform.Tests.Storage;

/// <summary>Special files that a damaged or tampered data folder may hold where a file belongs.</summary>
public static class PipesAndDevices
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
