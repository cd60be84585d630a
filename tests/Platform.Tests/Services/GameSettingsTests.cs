/*
 * Writes settings files of many shapes into a temporary folder, loads them with GameSettings.Load,
 * and checks the resulting values and the captured log. The cases run from a missing file, which
 * quietly gives the defaults, through files with single bad values, to files that cannot be read
 * at all. The rule behind the expectations is that doubt about the analytics switch means off,
 * while a bad key costs only the key. Test contents carry the marker SECRET, so that a warning
 * quoting the file is caught.
 */
using System.Text;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Tests.Storage;

namespace Drawbridge.Platform.Tests.Services;

public class GameSettingsTests
{
    /// <summary>
    /// Has the 32 characters of a well-formed key and starts with SECRET, the marker that the leak
    /// checks search for.
    /// </summary>
    private const string Key = "SECRET0123456789ABCDEFGHIJKLMNOP";

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        using var folder = new TempFolder();
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.Equal(GameSettings.Default, settings);
        Assert.True(settings.AnalyticsEnabled);
        Assert.Null(settings.AttributionApiKey);
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// These are all accepted without a warning: member names in any case, comments, a trailing
    /// comma and unknown members such as volume. Spaces around the key are trimmed, and a key of
    /// spaces alone becomes null.
    /// </summary>
    [Theory]
    [InlineData("{}", true, null)]
    [InlineData("{\"analyticsEnabled\": false}", false, null)]
    [InlineData("{\"AnalyticsEnabled\": false, \"ATTRIBUTIONAPIKEY\": \"" + Key + "\"}", false, Key)]
    [InlineData("// hand edited\n{\"attributionApiKey\": \"  " + Key + " \", \"volume\": 3,}", true, Key)]
    [InlineData("{\"attributionApiKey\": null}", true, null)]
    [InlineData("{\"attributionApiKey\": \"   \"}", true, null)]
    public void Settings_are_read_from_the_file(string json, bool analytics, string? key)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(GameSettings.FileName), json);
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.Equal(analytics, settings.AnalyticsEnabled);
        Assert.Equal(key, settings.AttributionApiKey);
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// Each of these fails as a whole, even where a readable "true" comes before the break. The
    /// last is well-formed JSON, but its padding alone is 1,048,576 bytes, so the text around it
    /// takes it over the limit and only its size can rule it out.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("SECRET garbage") },
        { "empty", [] },
        { "array", Encoding.UTF8.GetBytes("[\"SECRET\"]") },
        { "cut short after a true", Encoding.UTF8.GetBytes("{\"analyticsEnabled\": true, \"attributionApiKey\": \"SECR") },
        { "missing comma", Encoding.UTF8.GetBytes("{\"attributionApiKey\": \"SECRET\" \"analyticsEnabled\": true}") },
        { "over 1 MiB", Encoding.UTF8.GetBytes("{\"analyticsEnabled\": true, \"pad\": \"SECRET" + new string(' ', 1024 * 1024) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_leaves_analytics_off_with_one_warning_that_does_not_quote_it(string why, byte[] contents)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(GameSettings.FileName), contents);
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.False(settings.AnalyticsEnabled, why);
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("analytics stay off", warning.Text);
        Assert.DoesNotContain("SECRET", warning.Text);
        // The file that is cut short ends in SECR, which the search for the full marker would
        // miss.
        Assert.DoesNotContain("SECR", warning.Text);
    }

    /// <summary>
    /// The second "deep" case nests 64 objects inside the outer one, 65 levels in all, one more
    /// than the default depth limit of System.Text.Json; the "off" behind it must still be found.
    /// With a repeated switch, "off" wins in either order, so neither first-wins nor last-wins is
    /// enough.
    /// </summary>
    public static TheoryData<string, bool, string?> PartlyDamagedFiles => new()
    {
        // A readable "off" wins whatever else is wrong.
        { "{\"analyticsEnabled\": false, \"attributionApiKey\": 12345}", false, null },
        { "{\"attributionApiKey\": [\"SECRET\"], \"analyticsEnabled\": false}", false, null },
        { "{\"analyticsEnabled\": false, \"deep\": " + new string('[', 200) + new string(']', 200) + "}", false, null },
        { "{\"deep\": " + new string('{', 64).Replace("{", "{\"a\":") + "1" + new string('}', 64) + ", \"analyticsEnabled\": false}", false, null },
        { "{\"analyticsEnabled\": false, \"analyticsEnabled\": true}", false, null },
        { "{\"analyticsEnabled\": true, \"analyticsEnabled\": false}", false, null },
        // A value that cannot be read is taken as off; a bad key costs only the key.
        { "{\"analyticsEnabled\": \"no\", \"attributionApiKey\": \"" + Key + "\"}", false, Key },
        { "{\"analyticsEnabled\": 0}", false, null },
        { "{\"attributionApiKey\": 12345, \"x\": \"SECRET\"}", true, null },
        { "{\"attributionApiKey\": \"\\ud800SECRET\"}", true, null },
        { "{\"analyticsEnabled\": false, \"x\\udc00\": 1, \"attributionApiKey\": \"" + Key + "\"}", false, Key },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void Each_setting_is_read_on_its_own_and_one_warning_names_what_was_wrong(string json, bool analytics, string? key)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(GameSettings.FileName), json);
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.Equal(analytics, settings.AnalyticsEnabled);
        Assert.Equal(key, settings.AttributionApiKey);
        foreach (var line in capture.Lines) Assert.DoesNotContain("SECRET", line.Text);
        // However many values in a file are bad, they may take up no more than one log line.
        Assert.True(capture.Lines.Count <= 1);
    }

    [Fact]
    public void A_member_name_or_key_that_is_not_valid_UTF8_does_not_throw()
    {
        using var folder = new TempFolder();
        // Built from bytes because a C# string cannot carry broken UTF-8. 0xC3 announces a
        // two-byte character but 0x28 cannot continue it, which spoils a member name; 0xFF never
        // occurs in UTF-8 and spoils the key.
        byte[] contents = [.. Encoding.UTF8.GetBytes("{\"analyticsEnabled\": false, \"a"), 0xC3, 0x28,
            .. Encoding.UTF8.GetBytes("\": 1, \"attributionApiKey\": \"SECRET"), 0xFF, .. Encoding.UTF8.GetBytes("\"}")];
        File.WriteAllBytes(folder.File(GameSettings.FileName), contents);
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.False(settings.AnalyticsEnabled);
        Assert.Null(settings.AttributionApiKey);
        var warning = Assert.Single(capture.Lines);
        Assert.DoesNotContain("SECRET", warning.Text);
    }

    [Fact]
    public void A_named_pipe_or_a_device_in_place_of_the_file_is_refused_at_once_and_analytics_stay_off()
    {
        using var folder = new TempFolder();
        string path = folder.File(GameSettings.FileName);
        if (!PipesAndDevices.TryMakePipe(path)) return;
        var log = Log.Capturing(out var capture);
        GameSettings? settings = null;

        // Opening a pipe for reading blocks until a writer appears, so the load runs under a time
        // limit; a load that waits makes this false instead of hanging the test run.
        Assert.True(PipesAndDevices.FinishesWithin(TimeSpan.FromSeconds(30), path, () => settings = GameSettings.Load(folder.Path, log)));

        Assert.False(settings!.AnalyticsEnabled);
        Assert.Contains("named pipe", Assert.Single(capture.Lines).Text);

        // The pipe has to go first, because a link cannot be created under a name that is taken.
        File.Delete(path);
        File.CreateSymbolicLink(path, "/dev/zero");
        // Without this the warning about the pipe would still be there, and Single would find two
        // lines.
        capture.Clear();
        Assert.False(GameSettings.Load(folder.Path, log).AnalyticsEnabled);
        Assert.Contains("device", Assert.Single(capture.Lines).Text);
    }

    [Fact]
    public void The_key_never_shows_in_the_text_form()
    {
        // The with expression changes a copy, so the shared Default stays as other tests expect
        // it.
        var settings = GameSettings.Default with { AttributionApiKey = Key };

        Assert.DoesNotContain("SECRET", settings.ToString());
        // Guards against hiding the key by emptying the whole text form: the other setting must
        // still be readable.
        Assert.Contains("AnalyticsEnabled = True", settings.ToString());
    }
}
