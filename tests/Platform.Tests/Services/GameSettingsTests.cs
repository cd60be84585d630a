using System.Text;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;
using Drawbridge.Platform.Tests.Storage;

namespace Drawbridge.Platform.Tests.Services;

public class GameSettingsTests
{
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

    [Theory]
    [InlineData("SECRET garbage")]
    [InlineData("")]
    [InlineData("[\"SECRET\"]")]
    [InlineData("{\"analyticsEnabled\": \"no\", \"attributionApiKey\": \"SECRET\"}")]
    [InlineData("{\"attributionApiKey\": 12345, \"x\": \"SECRET\"}")]
    [InlineData("{\"attributionApiKey\": \"SECRET\" \"analyticsEnabled\": false}")]
    public void A_damaged_file_gives_one_warning_that_does_not_quote_it_and_the_defaults(string contents)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(GameSettings.FileName), Encoding.UTF8.GetBytes(contents));
        var log = Log.Capturing(out var capture);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.Equal(GameSettings.Default, settings);
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain("SECRET", warning.Text);
    }

    [Fact]
    public void The_key_never_shows_in_the_text_form()
    {
        var settings = GameSettings.Default with { AttributionApiKey = Key };

        Assert.DoesNotContain("SECRET", settings.ToString());
        Assert.Contains("AnalyticsEnabled = True", settings.ToString());
    }
}
