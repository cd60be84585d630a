using System.Diagnostics;

namespace Drawbridge.Desktop.Tests;

/// <summary>The result of one run of the desktop executable.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors);

/// <summary>
/// Runs the built desktop executable: on a virtual screen through xvfb-run where that is
/// installed, else on the session's DISPLAY, or with no display at all when asked.
/// </summary>
public static class DesktopProcess
{
    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));
    private static readonly Lazy<string?> Xdotool = new(() => FindOnPath("xdotool"));

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? NoDisplayReason()
    {
        if (XvfbRun.Value is not null) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null; // a desktop session is assumed
        return "no display: xvfb-run is not installed and neither DISPLAY nor WAYLAND_DISPLAY is set (install xvfb and xauth to run this test)";
    }

    /// <summary>The built Drawbridge.Desktop.dll of the same configuration as these tests.</summary>
    public static string ExecutablePath()
    {
        var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testFolder.Name;
        string configuration = testFolder.Parent!.Name;
        DirectoryInfo? root = testFolder;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Drawbridge.sln"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException($"no Drawbridge.sln above {testFolder.FullName}");
        string path = Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, framework, "Drawbridge.Desktop.dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"the desktop executable is not built: {path}");
        return path;
    }

    /// <summary>Runs the game on a display with <paramref name="args"/>.</summary>
    public static RunResult RunOnDisplay(params string[] args) => OnDisplay([DotnetHost(), ExecutablePath(), .. args]);

    /// <summary>
    /// Runs a shell <paramref name="script"/> on a display; the script starts the game as <c>"$0" "$@"</c> (the
    /// executable with <paramref name="args"/>) and may drive it, with xdotool for example.
    /// </summary>
    public static RunResult RunScriptOnDisplay(string script, params string[] args) => RunScriptOnDisplay(script, TimeSpan.FromSeconds(120), args);

    /// <summary>The same, given up on (and killed) after <paramref name="timeout"/>.</summary>
    public static RunResult RunScriptOnDisplay(string script, TimeSpan timeout, params string[] args) =>
        OnDisplay(["sh", "-c", script, DotnetHost(), ExecutablePath(), .. args], timeout);

    /// <summary>Whether xdotool, which drives the pointer of a window, is installed.</summary>
    public static bool HasXdotool() => Xdotool.Value is not null;

    /// <summary>Draws one of the probe scenes on a display (this assembly run as a program) and saves it to <paramref name="png"/>.</summary>
    public static RunResult RunProbeOnDisplay(string probe, string png, int frames = 4)
    {
        string self = typeof(Probes.ProbeProgram).Assembly.Location;
        string[] args = ["probe", probe, png, frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        return OnDisplay([DotnetHost(), self, .. args]);
    }

    private const string ScreenArgs = "-screen 0 1600x1600x24";

    /// <summary>
    /// Runs <paramref name="command"/> on a fresh virtual screen, or on the session's display when there is no
    /// xvfb-run. The screen's authority file is ours rather than xvfb-run's: xvfb-run removes its own temporary folder
    /// at exit while the server may still be going, and when that races it exits with 5 instead of the command's code.
    /// </summary>
    private static RunResult OnDisplay(string[] command, TimeSpan? timeout = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            RunResult result;
            if (XvfbRun.Value is { } xvfbRun)
            {
                string authority = Path.GetTempFileName();
                try { result = Run(xvfbRun, ["-a", "-f", authority, "-s", ScreenArgs, .. command], null, timeout); }
                finally { File.Delete(authority); }
            }
            else
            {
                result = Run(command[0], command[1..], null, timeout);
            }
            // Two virtual screens started at once can race for a display number; try again then.
            if (attempt < 3 && result.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal)) continue;
            return result;
        }
    }

    /// <summary>
    /// Starts the game on a display, waits until <paramref name="ready"/> holds, sends it SIGTERM
    /// and returns how it ended.
    /// </summary>
    public static RunResult TerminateOnDisplay(Func<bool> ready, params string[] args)
    {
        string pidFile = Path.GetTempFileName();
        string authority = Path.GetTempFileName(); // see OnDisplay
        try
        {
            var start = new ProcessStartInfo(XvfbRun.Value ?? "sh")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (XvfbRun.Value is not null)
                foreach (string a in new[] { "-a", "-f", authority, "-s", ScreenArgs, "sh" }) start.ArgumentList.Add(a);
            // The shell starts the game in the background so its own process id can be signalled.
            foreach (string a in new[] { "-c", "\"$0\" \"$@\" & echo $! > \"$PIDFILE\"; wait $!", DotnetHost(), ExecutablePath() }) start.ArgumentList.Add(a);
            foreach (string a in args) start.ArgumentList.Add(a);
            start.Environment["PIDFILE"] = pidFile;
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();

            var clock = Stopwatch.StartNew();
            while (!ready() || new FileInfo(pidFile).Length == 0)
            {
                if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                    throw new InvalidOperationException($"the game never became ready\n{(process.HasExited ? errors.Result : "")}");
                Thread.Sleep(20);
            }
            int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            if (kill(pid, 15) != 0) throw new InvalidOperationException($"could not signal process {pid}");
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not stop after SIGTERM");
            }
            return new RunResult(process.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            File.Delete(pidFile);
            File.Delete(authority);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Runs the game with no display in its environment.</summary>
    public static RunResult RunWithoutDisplay(params string[] args) =>
        Run(DotnetHost(), [ExecutablePath(), .. args], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

    private static RunResult Run(string program, IEnumerable<string> args, Action<IDictionary<string, string?>>? environment, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {limit.TotalSeconds:0} s");
        }
        return new RunResult(process.ExitCode, output.Result, errors.Result);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string? FindOnPath(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopProcess.NoDisplayReason() is { } reason) Skip = reason;
    }
}

/// <summary>A fact about running without a display, which only Linux and the BSDs can arrange.</summary>
public sealed class HeadlessFactAttribute : FactAttribute
{
    public HeadlessFactAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            Skip = "this system always has a display session";
    }
}
