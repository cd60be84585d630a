/*
 * Builds the chart as one string of SVG: two stacked panels that share a horizontal scale of level
 * indices, health above and play time below. Svg writes the background, then both grids through
 * Axis, then each bot's curves through Line. That order matters, because SVG paints later elements
 * over earlier ones. Runs of the same bot on the same level are averaged into one point.
 */
using System.Globalization;
using System.Text;
using Drawbridge.Content.Levels;

namespace Drawbridge.Simulator;

/// <summary>The balance curve as an SVG picture: per level, the turret health kept and the play time, one line per bot.</summary>
public static class BalancePlot
{
    private static readonly string[] Colours = ["#d04a35", "#3a7bd5", "#2f9e44", "#9c36b5"];

    public static string Svg(IReadOnlyList<LevelResult> results, GameData data)
    {
        const int width = 900, height = 560, left = 60, right = 20, top = 40, panel = 220, gap = 40;
        int levels = data.Levels.Count;
        // Spreads the levels over the 820 units between the margins: with 5 levels, level 1 lands
        // at 60 + 820 * 0.25 = 265. A single level sits in the middle, which also avoids dividing
        // by zero.
        float X(int level) => left + (width - left - right) * (levels <= 1 ? 0.5f : level / (float)(levels - 1));
        // Max throws on an empty sequence, hence the test; the floor of 30 keeps very short runs
        // from stretching over the panel.
        float maxSeconds = Math.Max(30f, results.Count == 0 ? 30f : results.Max(r => r.Seconds));
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" font-family=\"sans-serif\" font-size=\"12\">");
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"white\"/>");
        Axis(svg, "turret health kept (%)", top, panel, 100f);
        Axis(svg, "play time (s)", top + panel + gap, panel, maxSeconds);
        void Axis(StringBuilder s, string title, float y0, float h, float max)
        {
            s.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"{y0 - 8}\" font-weight=\"bold\">{title}</text>");
            for (int t = 0; t <= 4; t++)
            {
                // SVG's y grows downwards, so t = 0 is the bottom line. In the upper panel t = 1
                // gives 40 + 220 - 55 = 205, labelled 25.
                float y = y0 + h - h * t / 4f;
                s.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>");
                s.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 8}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{max * t / 4f:0}</text>");
            }
            for (int l = 0; l < levels; l++)
                s.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(l):0.#}\" y=\"{y0 + h + 14}\" text-anchor=\"middle\">{l}</text>");
        }
        int colour = 0;
        foreach (var group in results.GroupBy(r => r.Bot))
        {
            string stroke = Colours[colour++ % Colours.Length];
            // A lost run counts as zero health, and one loss makes the dot hollow: a win at 0.8
            // and a loss average to 0.4. Sorting matters because the polyline joins its points in
            // list order.
            var byLevel = group.GroupBy(r => r.Index).OrderBy(g => g.Key)
                .Select(g => (Level: g.Key, Health: g.Average(r => r.Won ? r.HealthShare : 0f), Seconds: g.Average(r => r.Seconds), Won: g.All(r => r.Won))).ToList();
            Line(svg, byLevel.Select(p => (X(p.Level), top + panel - panel * p.Health, p.Won)), stroke);
            Line(svg, byLevel.Select(p => (X(p.Level), top + panel + gap + panel - panel * p.Seconds / maxSeconds, p.Won)), stroke);
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{width - right - 4}\" y=\"{top + 14 * colour}\" text-anchor=\"end\" fill=\"{stroke}\">{group.Key}</text>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"{height - 8}\" fill=\"#666\">level (filled dot: won, hollow: lost)</text>");
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static void Line(StringBuilder svg, IEnumerable<(float X, float Y, bool Won)> points, string colour)
    {
        var list = points.ToList();
        // The points are formatted invariantly on their own, since the outer culture does not
        // reach inside Join; a decimal comma would break the coordinate pairs.
        svg.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" points=\"{string.Join(' ', list.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#}")))}\"/>");
        foreach (var p in list)
            svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{p.X:0.#}\" cy=\"{p.Y:0.#}\" r=\"3.5\" stroke=\"{colour}\" fill=\"{(p.Won ? colour : "white")}\"/>");
    }
}
