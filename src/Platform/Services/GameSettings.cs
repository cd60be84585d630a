using System.Text;
using System.Text.Json;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Platform.Services;

/// <summary>
/// The game's configuration, read from "settings.json" in the data folder, for example
/// <code>{ "analyticsEnabled": false, "attributionApiKey": "0123456789ABCDEFGHIJKLMNOPQRSTUV" }</code>
/// Names are matched without regard to case; unknown names are ignored; comments and trailing commas
/// are allowed, since people edit this file by hand.
/// </summary>
/// <remarks>The attribution key is a secret: it never appears in a log line or in <see cref="ToString"/>.</remarks>
public sealed record GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Settings files larger than this are not read; they are treated as damaged.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static GameSettings Default { get; } = new();

    /// <summary>Whether level progression is recorded (see <see cref="Analytics"/>). On unless switched off.</summary>
    public bool AnalyticsEnabled { get; init; } = true;

    /// <summary>The install-attribution API key, or null when none is set. Check it with <see cref="AttributionKey"/>.</summary>
    public string? AttributionApiKey { get; init; }

    /// <summary>The settings used when the file is there but cannot be read at all: analytics stay off.</summary>
    public static GameSettings Unreadable { get; } = new() { AnalyticsEnabled = false };

    /// <summary>
    /// Reads the settings of <paramref name="dataFolder"/>. A missing file gives the defaults quietly.
    /// Each setting is read on its own, so one that cannot be read costs only itself; a readable "off"
    /// for analytics always wins, and analytics stay off when the file cannot be read whole. Whatever was
    /// wrong is said in one warning, which never quotes the file.
    /// </summary>
    public static GameSettings Load(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataFolder, FileName);
        var file = DataFile.Read(path, MaxFileBytes);
        if (file.Outcome == DataFileOutcome.Missing) return Default;
        if (file.Outcome != DataFileOutcome.Read)
        {
            // The problem names the file's kind or size, or the system's reason; never its contents.
            log.Warning($"The settings file {path} was not read: {file.Problem}; analytics stay off and the other settings keep their defaults.");
            return Unreadable;
        }

        byte[] bytes = file.Bytes;
        var problems = new List<string>();
        var settings = Parse(bytes, problems, out bool readWhole);
        if (problems.Count > 0)
        {
            string outcome = readWhole ? "the other settings are used" : "analytics stay off and what could be read is used";
            log.Warning($"The settings file {path} is damaged: {string.Join("; ", problems)}; {outcome}.");
        }

        return settings;
    }

    /// <summary>
    /// Reads settings from the file's bytes. Every fault adds a line to <paramref name="problems"/>,
    /// which never quotes the contents; <paramref name="readWhole"/> is false when the file stopped
    /// being readable somewhere, and analytics are then off.
    /// </summary>
    internal static GameSettings Parse(ReadOnlySpan<byte> bytes, List<string> problems, out bool readWhole)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        bool? analytics = null;
        string? key = null;
        readWhole = false;
        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // Nesting costs the reader one bit a level, and the file is at most MaxFileBytes long.
            MaxDepth = MaxFileBytes,
        };
        var reader = new Utf8JsonReader(bytes, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it does not hold a JSON object");
                return Unreadable;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? name = TryGetText(ref reader);
                reader.Read();
                if (name is null)
                {
                    problems.Add("a setting name that is not valid text was ignored");
                }
                else if (Matches(name, nameof(AnalyticsEnabled)))
                {
                    bool? value = reader.TokenType switch
                    {
                        JsonTokenType.True => true,
                        JsonTokenType.False => false,
                        _ => null,
                    };
                    if (value is null) problems.Add("\"analyticsEnabled\" must be true or false, so analytics stay off");
                    // Off wins over on, wherever each is written.
                    analytics = (analytics ?? true) && (value ?? false);
                }
                else if (Matches(name, nameof(AttributionApiKey)))
                {
                    key = reader.TokenType switch
                    {
                        JsonTokenType.Null => null,
                        JsonTokenType.String => TryGetText(ref reader)?.Trim() ?? Fault(problems, "\"attributionApiKey\" is not valid text and was ignored"),
                        _ => Fault(problems, "\"attributionApiKey\" must be a text and was ignored"),
                    };
                    if (key is { Length: 0 }) key = null;
                }

                reader.Skip();
            }

            // Anything after the object but comments makes the reader throw here.
            reader.Read();
            readWhole = true;
        }
        catch (JsonException e)
        {
            // The exception's own message may quote the offending text, which could be part of the key.
            problems.Add($"it stops being valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }

        return new GameSettings { AnalyticsEnabled = readWhole && (analytics ?? true), AttributionApiKey = key };
    }

    private static string? Fault(List<string> problems, string problem)
    {
        problems.Add(problem);
        return null;
    }

    private static string? TryGetText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8, or an escaped surrogate without its pair.
            return null;
        }
    }

    private static bool Matches(string member, string name) => string.Equals(member, name, StringComparison.OrdinalIgnoreCase);

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append(nameof(AnalyticsEnabled)).Append(" = ").Append(AnalyticsEnabled ? "True" : "False");
        builder.Append(", ").Append(nameof(AttributionApiKey)).Append(" = ")
            .Append(AttributionApiKey is null ? "(none)" : "(set, hidden)");
        return true;
    }
}
