using System.Diagnostics;
using System.Reflection;

namespace Drawbridge.Bench;

/// <summary>A group of measurements that belong together and are run side by side.</summary>
public interface IBenchSuite
{
    string Name { get; }
    void Run(Bench bench);
}

/// <summary>
/// Small timing harness: every measurement warms up, then takes the median of several
/// timed batches, so that ratios taken in one run are comparable.
/// </summary>
public sealed class Bench
{
    public int Batches { get; init; } = 15;

    /// <summary>Median time of one call of <paramref name="body"/>, in nanoseconds.</summary>
    public double TimeNs(string label, Action body, int callsPerBatch)
    {
        WarmUp(body);
        var samples = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerBatch; i++) body();
            samples[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / callsPerBatch;
        }
        Array.Sort(samples);
        double median = samples[Batches / 2];
        Console.WriteLine($"  {label,-58} {Format(median),12}");
        return median;
    }

    /// <summary>
    /// Times two bodies in alternating batches, so that both see the same machine load, and prints their ratio
    /// against <paramref name="goal"/> (measured over baseline).
    /// </summary>
    public (double Measured, double Baseline) Compare(string label, Action measured, string baselineLabel, Action baseline, int callsPerBatch, double goal,
        Action? afterBatch = null)
    {
        WarmUp(() => { measured(); baseline(); afterBatch?.Invoke(); });
        var a = new double[Batches];
        var b = new double[Batches];
        for (int batch = 0; batch < Batches; batch++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerBatch; i++) measured();
            a[batch] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / callsPerBatch;
            afterBatch?.Invoke();
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerBatch; i++) baseline();
            b[batch] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / callsPerBatch;
            afterBatch?.Invoke();
        }
        Array.Sort(a);
        Array.Sort(b);
        double ma = a[Batches / 2], mb = b[Batches / 2];
        Console.WriteLine($"  {label,-58} {Format(ma),12}");
        Console.WriteLine($"  {baselineLabel,-58} {Format(mb),12}");
        Ratio($"{label} / baseline", ma, mb, goal);
        return (ma, mb);
    }

    /// <summary>The least time a body runs before it is timed.</summary>
    public TimeSpan WarmUpTime { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Runs <paramref name="body"/> for <see cref="WarmUpTime"/> (and at least three calls): long enough for the runtime
    /// to finish compiling it fully, so that neither side of a comparison is timed on code still being optimised. A slow
    /// body's own loops compile within its first calls, so a few seconds-long calls are not repeated hundreds of times.
    /// </summary>
    public void WarmUp(Action body)
    {
        long start = Stopwatch.GetTimestamp();
        for (int calls = 0; calls < 3 || Stopwatch.GetElapsedTime(start) < WarmUpTime; calls++) body();
    }

    /// <summary>Bytes allocated on this thread by <paramref name="calls"/> calls, after a warm-up.</summary>
    public long AllocatedBytes(string label, Action body, int calls)
    {
        for (int i = 0; i < 3; i++) body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {label,-58} {bytes,9} B over {calls} calls");
        return bytes;
    }

    /// <summary>Prints a ratio and whether it meets <paramref name="goal"/>; a goal of NaN prints the ratio alone.</summary>
    public static void Ratio(string label, double measured, double baseline, double goal)
    {
        double ratio = measured / baseline;
        if (double.IsNaN(goal))
        {
            Console.WriteLine($"  {label,-58} {ratio,8:0.00}x");
            return;
        }
        string verdict = ratio <= goal ? "meets" : "MISSES";
        Console.WriteLine($"  {label,-58} {ratio,8:0.00}x  ({verdict} goal {goal:0.##}x)");
    }

    public static string Format(double ns) => ns switch
    {
        < 1_000 => $"{ns:0.0} ns",
        < 1_000_000 => $"{ns / 1_000:0.00} us",
        _ => $"{ns / 1_000_000:0.00} ms",
    };
}

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name)
            .ToList();
        var chosen = args.Length == 0 ? suites : suites.Where(s => args.Contains(s.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"usage: bench [{string.Join('|', suites.Select(s => s.Name))}]...");
            return 2;
        }
        var bench = new Bench();
        foreach (var suite in chosen)
        {
            Console.WriteLine($"== {suite.Name}");
            suite.Run(bench);
        }
        return 0;
    }
}
