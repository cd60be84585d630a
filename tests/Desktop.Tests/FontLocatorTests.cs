/*
 * Checks how DejaVu Sans is found and which characters the game font covers. Find receives
 * fontconfig's answer and the file test as delegates, so the order of preference is tried on an
 * invented set of files, while FindDejaVuSans is tried on the real system.
 */
using Drawbridge.Desktop.Rendering;

namespace Drawbridge.Desktop.Tests;

public class FontLocatorTests
{
    private const string Fontconfig = "/opt/fonts/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// The second usual path, not the first, so Find has to go on past a path that is missing.
    /// </summary>
    private static readonly string Usual = FontLocator.UsualPaths[1];

    [Theory]
    [InlineData(Fontconfig, "fc,usual", Fontconfig)]
    [InlineData(Fontconfig + "\n", "fc", Fontconfig)]
    [InlineData("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "usual", "usual")] // fontconfig's stand-in is not taken
    [InlineData(null, "usual", "usual")]
    [InlineData(Fontconfig, "usual", "usual")]  // fontconfig names a file that is not there
    [InlineData(null, "", null)]
    public void Prefers_fontconfig_then_the_usual_paths(string? fontconfigAnswer, string present, string? expected)
    {
        var files = new HashSet<string>();
        if (present.Contains("fc")) files.Add(Fontconfig);
        if (present.Contains("usual")) files.Add(Usual);
        string? found = FontLocator.Find(() => fontconfigAnswer, files.Contains);
        // Attribute arguments must be constants, so the rows write "usual" as a marker that is
        // swapped here for the real path.
        Assert.Equal(expected == "usual" ? Usual : expected, found);
    }

    [InstalledFontFact]
    public void Finds_the_installed_font()
    {
        string? found = FontLocator.FindDejaVuSans();
        Assert.NotNull(found);
        Assert.True(File.Exists(found));
        Assert.True(FontLocator.IsDejaVuSans(found));
    }

    [Fact]
    public void The_glyph_set_covers_ascii_and_latin_letters_once_each()
    {
        int[] codepoints = GameFont.Codepoints();
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        Assert.All("Drawbridge LEVEL 3 x12 Défendre ÄÖÜß €".EnumerateRunes(), r => Assert.Contains(r.Value, codepoints));
    }
}

/// <summary>A fact about the system's DejaVu Sans; skipped where it is not installed.</summary>
public sealed class InstalledFontFactAttribute : FactAttribute
{
    public InstalledFontFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped. Either a font at a usual path or
        // the fc-match tool is enough to let it run.
        if (!FontLocator.UsualPaths.Any(File.Exists) && !File.Exists("/usr/bin/fc-match"))
            Skip = "DejaVu Sans is not installed (fonts-dejavu-core brings it)";
    }
}
