/*
 * Exercises the key check and the connection object that relies on it. The first test feeds
 * strings to AttributionKey and compares the named problem with the yes/no answer. The other tests
 * build an Attribution over a capturing log, call Connect twice, and then read its counters, the
 * captured lines and its text form. Both look for fragments of the key in the output, so a leak in
 * either the log or ToString fails them.
 */
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;

namespace Drawbridge.Platform.Tests.Services;

public class AttributionTests
{
    /// <summary>
    /// Ten digits and the 22 letters A to V make exactly 32 characters; the wrong-length cases drop
    /// the V (31) or add a W (33).
    /// </summary>
    private const string GoodKey = "0123456789ABCDEFGHIJKLMNOPQRSTUV";

    [Theory]
    [InlineData(GoodKey, AttributionKeyProblem.None)]
    [InlineData("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ", AttributionKeyProblem.None)]
    [InlineData(null, AttributionKeyProblem.Missing)]
    [InlineData("", AttributionKeyProblem.Missing)]
    [InlineData("0123456789ABCDEFGHIJKLMNOPQRSTU", AttributionKeyProblem.WrongLength)]
    [InlineData("0123456789ABCDEFGHIJKLMNOPQRSTUVW", AttributionKeyProblem.WrongLength)]
    [InlineData("0123456789abcdefGHIJKLMNOPQRSTUV", AttributionKeyProblem.WrongCharacters)]
    [InlineData("0123456789ABCDEF-HIJKLMNOPQRSTUV", AttributionKeyProblem.WrongCharacters)]
    [InlineData("0123456789ABCDEF HIJKLMNOPQRSTUV", AttributionKeyProblem.WrongCharacters)]
    [InlineData("0123456789ABCDEF\u00c4HIJKLMNOPQRSTUV", AttributionKeyProblem.WrongCharacters)]
    [InlineData("0123456789ABCDEF\uff21HIJKLMNOPQRSTUV", AttributionKeyProblem.WrongCharacters)]
    public void Key_form_is_32_upper_case_letters_and_digits(string? key, AttributionKeyProblem expected)
    {
        Assert.Equal(expected, AttributionKey.Check(key));
        Assert.Equal(expected == AttributionKeyProblem.None, AttributionKey.Validate(key));
    }

    [Fact]
    public void Connect_records_and_logs_each_connection_without_the_key()
    {
        var log = Log.Capturing(out var capture);
        var now = new DateTimeOffset(2026, 12, 22, 21, 0, 0, TimeSpan.Zero);
        // The lambda captures the variable, so moving now forward later also moves the clock that
        // Connect reads.
        var attribution = new Attribution(GoodKey, log, () => now);

        attribution.Connect();
        now = now.AddMinutes(5);
        attribution.Connect();

        Assert.True(attribution.CanConnect);
        Assert.Equal(2, attribution.ConnectCount);
        Assert.Equal(now, attribution.LastConnectedAt);
        Assert.Equal(2, capture.At(LogLevel.Info).Count);
        Assert.Empty(capture.At(LogLevel.Warning));
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("ABCDEF"));
        Assert.DoesNotContain("ABCDEF", attribution.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("SECRETKEY0123456789abcdefghijklm")]
    [InlineData("SECRETKEY")]
    public void A_missing_or_malformed_key_warns_once_without_its_value_and_never_connects(string? key)
    {
        var log = Log.Capturing(out var capture);
        var attribution = new Attribution(key, log);

        attribution.Connect();
        attribution.Connect();

        Assert.False(attribution.CanConnect);
        Assert.Equal(0, attribution.ConnectCount);
        Assert.Null(attribution.LastConnectedAt);
        // Single covers lines of every level, so the constructor and both Connect calls together
        // may log this one warning and nothing else.
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain("SECRET", warning.Text);
        Assert.DoesNotContain("SECRET", attribution.ToString());
    }
}
