/*
 * Checks how untrusted text is escaped for a log line: Quote wraps and escapes it, and OneLine
 * escapes control characters only.
 */
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Tests.Diagnostics;

public class LogTextTests
{
    [Theory]
    [InlineData("plain.png", "'plain.png'")]
    [InlineData("", "''")]
    [InlineData("two\nlines\r", @"'two\nlines\r'")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", @"'\u001b[2J\u001b]0;title\u0007'")]
    [InlineData("it's a\\b", @"'it\'s a\\b'")]
    [InlineData("\u009b31m\u202egnp.exe", @"'\u009b31m\u202egnp.exe'")]
    [InlineData("caf\u00e9 \ud83c\udff0", "'caf\u00e9 \ud83c\udff0'")]
    public void Quoted_text_stays_on_one_line_and_cannot_steer_a_terminal(string text, string expected) =>
        Assert.Equal(expected, LogText.Quote(text));

    [Fact]
    public void An_unpaired_surrogate_is_escaped()
    {
        // Built from chars because attribute strings are stored as UTF-8, which can't hold a lone
        // surrogate. The space between the two keeps them from forming a valid pair.
        Assert.Equal(@"'lone \ud800 \udc00'", LogText.Quote("lone " + (char)0xD800 + " " + (char)0xDC00));
    }

    [Fact]
    public void A_message_is_made_one_line_without_quotes()
    {
        Assert.Equal(@"The folder /tmp/a\nb\u001b[2J 'x' cannot be made", LogText.OneLine("The folder /tmp/a\nb\u001b[2J 'x' cannot be made"));
    }

    [Fact]
    public void Long_text_is_cut_short()
    {
        // The limit counts the text alone; quotes and dots are added on top, giving 10 characters.
        Assert.Equal("\"aaaaa\"...", LogText.Quote(new string('a', 1000), '"', maxLength: 5));
    }
}
