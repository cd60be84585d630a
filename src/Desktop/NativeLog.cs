using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>
/// Takes over raylib's log: its warnings and errors go to <see cref="HostLog"/>, and a failure to
/// open the window ends the process with one clear line. Raylib 5.5 carries on after GLFW or GLAD
/// fail and then crashes on a null OpenGL context, so the only safe moment to stop is inside the
/// log line that reports the failure.
/// </summary>
public static unsafe class NativeLog
{
    public const int WindowFailureExitCode = 1;

    private static bool installed;
    private static string? lastGlfwError;

    /// <summary>True while the window and its OpenGL context are being made.</summary>
    public static bool OpeningWindow { get; set; }

    /// <summary>
    /// Run when the window cannot be made, before that is said: it may end the process itself with a
    /// fault found meanwhile that matters more to the player (a broken game file).
    /// </summary>
    public static Action? BeforeWindowFailure { get; set; }

    /// <summary>Raylib lines the host reports in its own words, so they are not repeated.</summary>
    private static readonly string[] QuietPrefixes =
    [
        "AUDIO: Failed to initialize playback device",
    ];

    /// <summary>Raylib lines that are not worth a reader's time.</summary>
    private static readonly string[] QuietParts =
    [
        // Distance-field glyphs carry a margin, so tall ones always trip this check.
        "size is bigger than expected font size",
    ];

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>
    /// The reason to give up opening the window that <paramref name="line"/> reports, or null when it
    /// reports none. <paramref name="lastGlfwError"/> is the description of the latest GLFW error, which
    /// explains the bare "failed" lines that follow it.
    /// </summary>
    public static string? WindowFailureReason(string line, string? lastGlfwError)
    {
        if (TryParseGlfwError(line, out int code, out string description))
        {
            // The codes after which GLFW cannot give raylib a window with an OpenGL 3.3 context.
            return code switch
            {
                0x10006 or 0x10007 or 0x10009 or 0x1000E => description,
                _ => null,
            };
        }
        if (line.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            return lastGlfwError ?? "no display could be opened";
        if (line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal))
            return lastGlfwError ?? "the window could not be made";
        if (line.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal)
            || line.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal))
            return lastGlfwError ?? "OpenGL 3.3 is not available";
        return null;
    }

    public static bool TryParseGlfwError(string line, out int code, out string description)
    {
        const string head = "GLFW: Error: ";
        const string middle = " Description: ";
        code = 0;
        description = "";
        if (!line.StartsWith(head, StringComparison.Ordinal)) return false;
        int split = line.IndexOf(middle, StringComparison.Ordinal);
        if (split < 0) return false;
        if (!int.TryParse(line.AsSpan(head.Length, split - head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out code))
            return false;
        description = line[(split + middle.Length)..].Trim();
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        string line = Format(format, args);
        if (OpeningWindow)
        {
            string? reason = WindowFailureReason(line, lastGlfwError);
            if (TryParseGlfwError(line, out _, out string description)) lastGlfwError = description;
            if (reason is not null)
            {
                BeforeWindowFailure?.Invoke();
                HostLog.Error($"cannot open the game window: {reason} (a display with OpenGL 3.3 is needed; on a machine without one, run under xvfb-run -a)");
                Console.Error.Flush();
                Environment.Exit(WindowFailureExitCode);
            }
        }
        foreach (string quiet in QuietPrefixes)
            if (line.StartsWith(quiet, StringComparison.Ordinal)) return;
        foreach (string quiet in QuietParts)
            if (line.Contains(quiet, StringComparison.Ordinal)) return;
        if (level >= (int)TraceLogLevel.Error) HostLog.Error($"raylib: {line}");
        else if (level >= (int)TraceLogLevel.Warning) HostLog.Warning($"raylib: {line}");
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 2048;
        byte* buffer = stackalloc byte[size];
        try
        {
            int written = OperatingSystem.IsWindows()
                ? WindowsFormat(buffer, size, format, args)
                : PosixFormat(buffer, size, format, args);
            if (written >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int PosixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
