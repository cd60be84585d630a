using System.Globalization;
using System.Text;

namespace Drawbridge.Platform.Diagnostics;

/// <summary>Puts text that came from outside (a file, the command line) into a log or error line safely.</summary>
public static class LogText
{
    /// <summary>How many characters of a quoted text are shown before it is cut short.</summary>
    public const int DefaultMaxLength = 80;

    /// <summary>
    /// <paramref name="text"/> between <paramref name="quote"/> marks, with line breaks, control and
    /// formatting characters (terminal escape sequences, text-direction overrides), unpaired surrogates,
    /// backslashes and the quote mark itself written as escapes, so that it stays on one line and cannot
    /// steer a terminal. Longer texts are cut after <paramref name="maxLength"/> characters and end in "...".
    /// </summary>
    public static string Quote(string? text, char quote = '\'', int maxLength = DefaultMaxLength) =>
        Escape(text, quote, maxLength, withQuotes: true);

    /// <summary>
    /// A message that may hold text from outside (a system error naming a path) made safe for one line:
    /// line breaks, control and formatting characters and unpaired surrogates are written as escapes.
    /// </summary>
    public static string OneLine(string? text, int maxLength = 1000) => Escape(text, '\0', maxLength, withQuotes: false);

    private static string Escape(string? text, char quote, int maxLength, bool withQuotes)
    {
        text ??= string.Empty;
        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        if (withQuotes) builder.Append(quote);
        int shown = Math.Min(text.Length, Math.Max(1, maxLength));
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
                continue;
            }

            switch (c)
            {
                case '\\' when withQuotes: builder.Append(@"\\"); break;
                case '\n': builder.Append(@"\n"); break;
                case '\r': builder.Append(@"\r"); break;
                case '\t': builder.Append(@"\t"); break;
                default:
                    if (withQuotes && c == quote) builder.Append('\\').Append(c);
                    else if (NeedsEscape(c)) builder.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else builder.Append(c);
                    break;
            }
        }

        if (withQuotes) builder.Append(quote);
        if (shown < text.Length) builder.Append("...");
        return builder.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) ||
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
