using System.Text;
using System.Text.Json;

namespace Drawbridge.Content.Levels;

/// <summary>
/// Finds where a value sits in a JSON text, by its path (<c>$.spawnAreas[1].at</c>), so that a fault found after
/// reading can still name its line. Used only when something is wrong, so it walks the text afresh each time.
/// </summary>
internal static class JsonLocator
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The line (from 1) of the value at <paramref name="path"/>, or of its nearest enclosing value that exists
    /// (a missing field is reported on the line of the object that lacks it).
    /// </summary>
    public static int LineOf(ReadOnlySpan<byte> json, string path)
    {
        for (string? p = path; p is not null; p = Parent(p))
            if (TryFind(json, p, out long offset)) return LineAt(json, offset);
        return 1;
    }

    /// <summary>The line (from 1) that holds byte <paramref name="offset"/>.</summary>
    public static int LineAt(ReadOnlySpan<byte> json, long offset)
    {
        int end = (int)Math.Min(offset, json.Length);
        return json[..end].Count((byte)'\n') + 1;
    }

    /// <summary>
    /// A path as the reader writes it for names that need quoting (<c>$['a b'].c</c>) in the dotted form that the
    /// rest of this class walks (<c>$.a b.c</c>).
    /// </summary>
    public static string DotPath(string path) =>
        path.Contains("['", StringComparison.Ordinal)
            ? System.Text.RegularExpressions.Regex.Replace(path, @"\['((?:[^'\\]|\\.)*)'\]", m => "." + m.Groups[1].Value.Replace("\\'", "'"))
            : path;

    /// <summary>The path one level up (<c>$.a[2].b</c> gives <c>$.a[2]</c>), or null for the root.</summary>
    public static string? Parent(string path)
    {
        if (path == "$") return null;
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "$" : path[..cut];
    }

    private static bool TryFind(ReadOnlySpan<byte> json, string target, out long offset)
    {
        offset = 0;
        if (target == "$") return true;
        var reader = new Utf8JsonReader(json, Options);
        // One entry per open object or array: the path of the container and, for arrays, the index of the next element.
        var stack = new List<(string Path, bool IsArray, int Next)>();
        string? pendingProperty = null;
        try
        {
            while (reader.Read())
            {
                string? here = null;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    pendingProperty = stack[^1].Path + "." + reader.GetString();
                    if (pendingProperty == target)
                    {
                        offset = reader.TokenStartIndex;
                        return true;
                    }
                    continue;
                }
                if (stack.Count == 0) here = "$";
                else if (stack[^1].IsArray)
                {
                    var top = stack[^1];
                    if (reader.TokenType is not (JsonTokenType.EndArray))
                    {
                        here = $"{top.Path}[{top.Next}]";
                        stack[^1] = top with { Next = top.Next + 1 };
                    }
                }
                else here = pendingProperty;

                if (here == target && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.EndObject))
                {
                    offset = reader.TokenStartIndex;
                    return true;
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        stack.Add((here ?? "$", false, 0));
                        break;
                    case JsonTokenType.StartArray:
                        stack.Add((here ?? "$", true, 0));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                }
            }
        }
        // A name that is not valid text (an escaped half of a surrogate pair) cannot be followed either.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A text that does not parse is reported by the reader itself; nothing more to find here.
        }
        return false;
    }

    /// <summary>The path of the last field or element the reader reached before the text stopped being JSON.</summary>
    public static string LastPathBeforeFault(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, Options);
        var stack = new List<(string Path, bool IsArray, int Next)>();
        string last = "$";
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        last = stack[^1].Path + "." + reader.GetString();
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                }
                string here = last;
                if (stack.Count == 0) here = "$";
                else if (stack[^1].IsArray)
                {
                    var top = stack[^1];
                    here = $"{top.Path}[{top.Next}]";
                    stack[^1] = top with { Next = top.Next + 1 };
                    last = here;
                }
                if (reader.TokenType == JsonTokenType.StartObject) stack.Add((here, false, 0));
                else if (reader.TokenType == JsonTokenType.StartArray) stack.Add((here, true, 0));
            }
        }
        // A name that is not valid text (an escaped half of a surrogate pair) cannot be followed either.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return last;
    }

    /// <summary>The text of the value at <paramref name="path"/>, shortened for a message, or null when it is absent.</summary>
    public static string? ValueText(ReadOnlySpan<byte> json, string path)
    {
        if (!TryFind(json, path, out long offset)) return null;
        // Only the start of the rest matters for a message, however long the value is.
        var rest = json[(int)offset..];
        var text = Encoding.UTF8.GetString(rest[..Math.Min(rest.Length, 512)]);
        // A field's place is its name: the value follows the colon.
        if (path != "$" && !path.EndsWith(']'))
        {
            int colon = text.IndexOf(':');
            if (colon < 0) return null;
            text = text[(colon + 1)..].TrimStart();
        }
        int end = 0, depth = 0;
        bool quoted = false;
        for (; end < text.Length; end++)
        {
            char c = text[end];
            if (quoted)
            {
                if (c == '\\') end++;
                else if (c == '"') quoted = false;
                if (!quoted && depth == 0) { end++; break; }
                continue;
            }
            if (c == '"') quoted = true;
            else if (c is '{' or '[') depth++;
            else if (c is '}' or ']')
            {
                if (depth == 0) break;
                if (--depth == 0) { end++; break; }
            }
            else if (depth == 0 && c is ',' or '\n' or '\r') break;
        }
        string value = string.Join(' ', text[..end].Split((char[])['\n', '\r', '\t', ' '], StringSplitOptions.RemoveEmptyEntries));
        return value.Length > 40 ? value[..37] + "..." : value;
    }
}
