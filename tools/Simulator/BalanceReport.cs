/*
 * Formats one LevelResult either as a fixed-width table row under Header or as a single JSON line,
 * and draws the text progress bar. Both forms derive the outcome the same way: won first, then
 * timeout, otherwise lost. Json goes through the source-generated BalanceJson context, so the two
 * must agree on the value types in use.
 */
using System.Globalization;
using System.Text.Json;
using Drawbridge.Game.Drawing;

namespace Drawbridge.Simulator;

/// <summary>The simulator's table rows and JSON lines.</summary>
public static class BalanceReport
{
    /// <summary>
    /// Spaced by hand to match the column widths in Row; change the two together.
    /// </summary>
    public const string Header =
        "level                       bot     result   time  health  strokes pieces  stock (arrow/wood/fire)  coins  kills arrows/fire/water";

    /// <summary>
    /// Alignment pads but never cuts, so the level name is clipped to its 24 columns first.
    /// </summary>
    public static string Row(LevelResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Index,2} {Clip(r.Level, 24),-24} {r.Bot,-7} {(r.Won ? "won" : r.TimedOut ? "timeout" : "lost"),-7} {r.Seconds,5:0}s {r.HealthLeft,4}/{r.HealthMax,-4} {r.Strokes,5} {r.Pieces,6}   {Stock(r, MaterialType.Arrow),5} {Stock(r, MaterialType.Wood),5} {Stock(r, MaterialType.Fire),5}          {r.CoinsPaid,5}  {r.KilledByArrows,5} {r.KilledByFire,4} {r.KilledByWater,4}");

    public static string Json(LevelResult r)
    {
        // Values are boxed, so the serializer looks up each runtime type in BalanceJson: adding,
        // say, a bool here needs a matching JsonSerializable attribute or serialization throws.
        // The state hash goes out as 16 hex digits, which keeps all 64 bits for readers that hold
        // numbers as doubles.
        var row = new Dictionary<string, object>
        {
            ["level"] = r.Index, ["name"] = r.Level, ["bot"] = r.Bot,
            ["result"] = r.Won ? "won" : r.TimedOut ? "timeout" : "lost",
            ["seconds"] = Math.Round(r.Seconds, 2), ["health"] = r.HealthLeft, ["healthMax"] = r.HealthMax,
            ["strokes"] = r.Strokes, ["pieces"] = r.Pieces,
            ["stock"] = r.StockLeft.ToDictionary(p => p.Key.ToString().ToLowerInvariant(), p => p.Value),
            ["coins"] = r.CoinsPaid, ["killedByArrows"] = r.KilledByArrows, ["killedByFire"] = r.KilledByFire,
            ["killedByWater"] = r.KilledByWater, ["errors"] = r.Errors, ["finalState"] = r.FinalState.ToString("x16"),
            ["wallSeconds"] = Math.Round(r.WallSeconds, 3), ["speed"] = Math.Round(r.Speed, 1),
        };
        return JsonSerializer.Serialize(row, BalanceJson.Default.DictionaryStringObject);
    }

    public static string Bar(int done, int total)
    {
        const int width = 30;
        // Integer division rounds down, so 29 of 31 gives 28 marks and the bar fills only when
        // done reaches total. A done beyond total would make the dot count negative and throw.
        int filled = total == 0 ? width : done * width / total;
        return "[" + new string('#', filled) + new string('.', width - filled) + "]";
    }

    /// <summary>
    /// A dash marks a level without that card, as distinct from a card with 0 left.
    /// </summary>
    private static string Stock(LevelResult r, MaterialType m) => r.StockLeft.TryGetValue(m, out int v) ? v.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// The ellipsis counts towards n: a 30-character name keeps 23 characters plus the mark.
    /// </summary>
    private static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, object>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(string))]
[System.Text.Json.Serialization.JsonSerializable(typeof(int))]
[System.Text.Json.Serialization.JsonSerializable(typeof(double))]
internal sealed partial class BalanceJson : System.Text.Json.Serialization.JsonSerializerContext;
