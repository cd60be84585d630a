using System.Diagnostics;

namespace Drawbridge.Desktop.Rendering;

/// <summary>Finds the system's DejaVu Sans: through fontconfig first, then in the usual folders.</summary>
public static class FontLocator
{
    public static readonly string[] UsualPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    ];

    /// <summary>The font file, or null when DejaVu Sans is not installed.</summary>
    public static string? FindDejaVuSans() => Find(AskFontconfig, File.Exists);

    /// <summary>
    /// The first of fontconfig's answer and <see cref="UsualPaths"/> that exists and is DejaVu Sans
    /// itself: fontconfig names some other font when the one asked for is missing.
    /// </summary>
    public static string? Find(Func<string?> fontconfigAnswer, Func<string, bool> exists)
    {
        string? matched = fontconfigAnswer()?.Trim();
        if (!string.IsNullOrEmpty(matched) && IsDejaVuSans(matched) && exists(matched)) return matched;
        foreach (string path in UsualPaths)
            if (exists(path)) return path;
        return null;
    }

    public static bool IsDejaVuSans(string path) =>
        string.Equals(Path.GetFileName(path.Replace('\\', '/')), "DejaVuSans.ttf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("DejaVu Sans");
            using Process? process = Process.Start(start);
            if (process is null) return null;
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
