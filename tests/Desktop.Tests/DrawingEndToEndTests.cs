using System.Diagnostics;

namespace Drawbridge.Desktop.Tests;

/// <summary>
/// Plays the "drawing" scene in the real window on a virtual screen: xdotool taps the wood card and drags across the
/// field, and the last frame (photographed from the run's replay) shows the stakes standing along the drag and the
/// card's count lower than at the start.
/// </summary>
[Collection(nameof(WindowEndToEndTests))]
public sealed class DrawingEndToEndTests : IDisposable
{
    // Where things are on the 540 × 960 window (pixels from the top-left).
    private const int WoodCardX = 265, CardY = 870, DragY = 420, DragFromX = 230, DragToX = 470;
    private const int BadgeX = 318, BadgeY = 801;

    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-drawing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DisplayWithPointerFact]
    public void Dragging_with_the_wood_card_plants_stakes_along_the_drag_and_lowers_the_count()
    {
        string before = Path.Combine(folder, "before.png"), after = Path.Combine(folder, "after.png");
        var still = DesktopProcess.RunOnDisplay("--scene", "drawing", "--frames", "20", "--screenshot", before, "--data-dir", Path.Combine(folder, "still"));
        Assert.True(still.ExitCode == 0, still.Errors);

        // The played run is recorded and ended when the drag is over; its replay then photographs its last frame, so
        // the picture does not depend on how fast this machine draws. Each step is held for several frames.
        var moves = string.Join(' ', Enumerable.Range(0, 13).Select(i => $"xdotool mousemove --window $W {DragFromX + i * (DragToX - DragFromX) / 12} {DragY}; sleep 0.25;"));
        string data = Path.Combine(folder, "played"), recording = Path.Combine(folder, "drag.replay");
        string script = $"""
            "$0" "$@" &
            GAME=$!
            W=$(xdotool search --sync --name Drawbridge | head -1)
            until grep -q "scene started" "{data}/drawbridge.log" 2>/dev/null; do sleep 0.1; done
            sleep 1
            xdotool mousemove --window $W {WoodCardX} {CardY}; sleep 0.5; xdotool mousedown 1; sleep 0.5; xdotool mouseup 1; sleep 0.8
            xdotool mousemove --window $W {DragFromX} {DragY}; sleep 0.5; xdotool mousedown 1; sleep 0.5
            {moves}
            sleep 0.8; xdotool mouseup 1; sleep 2
            kill -TERM $GAME
            wait $GAME
            """;
        var played = DesktopProcess.RunScriptOnDisplay(script, "--scene", "drawing", "--record", recording, "--data-dir", data);
        Assert.True(played.ExitCode == 0, $"exit code {played.ExitCode}\n{played.Errors}");
        var recorded = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(data, "drawbridge.log")), @"recorded (\d+) frames");
        Assert.True(recorded.Success, "the played run was not recorded");
        string frames = recorded.Groups[1].Value;
        var replayed = DesktopProcess.RunOnDisplay("--replay", recording, "--frames", frames, "--screenshot", after, "--data-dir", Path.Combine(folder, "replayed"));
        Assert.True(replayed.ExitCode == 0, $"exit code {replayed.ExitCode}\n{replayed.Errors}");

        var start = Picture.Load(before);
        var end = Picture.Load(after);
        if (Environment.GetEnvironmentVariable("DRAWBRIDGE_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(after, keep, overwrite: true);

        // Stakes stand along the drag: most of the points along it look different from the untouched field.
        int changed = 0, points = 0;
        for (int x = DragFromX + 10; x <= DragToX - 10; x += 10, points++)
            if (Distance(start.Average(x, DragY - 12, 3), end.Average(x, DragY - 12, 3)) > 40) changed++;
        Assert.True(changed >= points * 2 / 3, $"only {changed} of {points} points along the drag changed");
        // ... and nowhere else: the field away from the drag is as it was.
        Assert.True(Distance(start.Average(400, 560, 4), end.Average(400, 560, 4)) < 12, "the field away from the drag changed");

        // The wood card is selected (its face turns gold) and its count badge shows another number.
        var face = end.Average(WoodCardX - 60, CardY + 40, 4);
        Assert.True(face.R > face.B + 40, $"the wood card's face is {face}, not gold");
        Assert.True(BadgeDiffers(start, end), "the wood card's count did not change");
        Assert.False(BadgeDiffers(start, end, BadgeX - 155), "the arrows card's count changed");
    }

    private static bool BadgeDiffers(Picture a, Picture b, int x = BadgeX)
    {
        int differing = 0;
        foreach (var (pa, pb) in a.Region(x - 22, BadgeY - 14, x + 22, BadgeY + 14).Zip(b.Region(x - 22, BadgeY - 14, x + 22, BadgeY + 14)))
            if (Math.Abs(Picture.Luma(pa) - Picture.Luma(pb)) > 60) differing++;
        return differing > 20;
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}

/// <summary>A fact that needs a display and xdotool to drive its pointer; skipped, with the reason, where either is missing.</summary>
public sealed class DisplayWithPointerFactAttribute : FactAttribute
{
    public DisplayWithPointerFactAttribute()
    {
        string? reason = DesktopProcess.NoDisplayReason();
        if (reason is null && !DesktopProcess.HasXdotool()) reason = "xdotool is not installed: the pointer cannot be driven";
        if (reason is not null) Skip = reason;
    }
}
