using System.Text;
using System.Text.Json;
using Drawbridge.Platform.Diagnostics;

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
    public const long MaxFileBytes = 1024 * 1024;

    public static GameSettings Default { get; } = new();

    /// <summary>Whether level progression is recorded (see <see cref="Analytics"/>). On unless switched off.</summary>
    public bool AnalyticsEnabled { get; init; } = true;

    /// <summary>The install-attribution API key, or null when none is set. Check it with <see cref="AttributionKey"/>.</summary>
    public string? AttributionApiKey { get; init; }

    /// <summary>
    /// Reads the settings of <paramref name="dataFolder"/>. A missing file gives the defaults; a file that
    /// cannot be read or understood gives a warning (which never quotes the file) and the defaults.
    /// </summary>
    public static GameSettings Load(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string path = Path.Combine(dataFolder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Default;
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                log.Warning($"The settings file {path} is larger than {MaxFileBytes} bytes and was not read; using the default settings.");
                return Default;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            log.Warning($"The settings file {path} cannot be read ({e.GetType().Name}); using the default settings.");
            return Default;
        }

        if (TryParse(bytes, out var settings, out string problem)) return settings;
        log.Warning($"The settings file {path} is damaged: {problem}; using the default settings.");
        return Default;
    }

    /// <summary>Reads settings from the file's bytes; the problem text never quotes the contents.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out GameSettings settings, out string problem)
    {
        settings = Default;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), options);
        }
        catch (JsonException e)
        {
            // The exception's own message may quote the offending text, which could be part of the key.
            problem = $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it does not hold a JSON object";
                return false;
            }

            var result = Default;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (Matches(property, nameof(AnalyticsEnabled)))
                {
                    if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        problem = "\"analyticsEnabled\" must be true or false";
                        return false;
                    }

                    result = result with { AnalyticsEnabled = property.Value.GetBoolean() };
                }
                else if (Matches(property, nameof(AttributionApiKey)))
                {
                    if (property.Value.ValueKind == JsonValueKind.Null)
                    {
                        result = result with { AttributionApiKey = null };
                    }
                    else if (property.Value.ValueKind == JsonValueKind.String)
                    {
                        string key = property.Value.GetString()!.Trim();
                        result = result with { AttributionApiKey = key.Length == 0 ? null : key };
                    }
                    else
                    {
                        problem = "\"attributionApiKey\" must be a text";
                        return false;
                    }
                }
            }

            settings = result;
            problem = string.Empty;
            return true;
        }
    }

    private static bool Matches(JsonProperty property, string name) =>
        string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase);

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append(nameof(AnalyticsEnabled)).Append(" = ").Append(AnalyticsEnabled ? "True" : "False");
        builder.Append(", ").Append(nameof(AttributionApiKey)).Append(" = ")
            .Append(AttributionApiKey is null ? "(none)" : "(set, hidden)");
        return true;
    }
}
