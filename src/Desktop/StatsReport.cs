using System.Diagnostics;
using System.Globalization;
using Drawbridge.Desktop.Rendering;

namespace Drawbridge.Desktop;

/// <summary>
/// What <c>--stats</c> prints: the draw calls and triangles of the frames, on average and at most,
/// once a second of real time and for the whole run at exit.
/// </summary>
public sealed class StatsReport
{
    private readonly Span second = new();
    private readonly Span run = new();
    private long secondStarted = Stopwatch.GetTimestamp();

    private sealed class Span
    {
        public int Frames;
        public long Calls, Triangles;
        public int MostCalls;
        public long MostTriangles;

        public void Add(DrawStats stats)
        {
            Frames++;
            Calls += stats.DrawCalls;
            Triangles += stats.Triangles;
            MostCalls = Math.Max(MostCalls, stats.DrawCalls);
            MostTriangles = Math.Max(MostTriangles, stats.Triangles);
        }

        public string Line(string what) => string.Create(CultureInfo.InvariantCulture,
            $"stats {what}: {Frames} frames, draw calls {Calls / (double)Math.Max(1, Frames):0.#} a frame (at most {MostCalls}), triangles {Triangles / (double)Math.Max(1, Frames):0} a frame (at most {MostTriangles})");
    }

    /// <summary>Counts a drawn frame; once a second has passed since the last line, prints one.</summary>
    public void Add(DrawStats stats)
    {
        second.Add(stats);
        run.Add(stats);
        if (Stopwatch.GetElapsedTime(secondStarted).TotalSeconds < 1.0) return;
        HostLog.Info(second.Line("of the last second"));
        second.Frames = 0;
        second.Calls = second.Triangles = second.MostTriangles = 0;
        second.MostCalls = 0;
        secondStarted = Stopwatch.GetTimestamp();
    }

    /// <summary>Prints the whole run's line.</summary>
    public void Finish()
    {
        if (run.Frames > 0) HostLog.Info(run.Line("of the run"));
    }
}
