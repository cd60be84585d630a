namespace Drawbridge.TestSupport;

/// <summary>Measures what steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes that one of a few batches of <paramref name="times"/> calls of <paramref name="work"/>
    /// allocated. Work that allocates on every call shows in every batch; a one-off the runtime makes now and then
    /// under load (a pool refilled after a full collection, code compiled again mid-run) shows in one at most.
    /// </summary>
    public static long SteadyBytes(Action work, int times, int batches = 3)
    {
        long fewest = long.MaxValue;
        for (int b = 0; b < batches && fewest > 0; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times; i++) work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
