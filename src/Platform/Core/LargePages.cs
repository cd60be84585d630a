using System.Globalization;
using System.Runtime.InteropServices;

namespace Drawbridge.Platform.Core;

/// <summary>
/// Keeps the process's memory on 2 MB pages once a crowd of new objects has come into it, where the system gives
/// such pages on request (Linux's transparent large pages in their "madvise" or "always" setting). A level's objects
/// are read at every frame all over the heap: an enemy is some forty kilobytes of figures, components and colliders,
/// so four hundred of them span four thousand small pages, more than the processor's table of recent pages holds,
/// and every stage of the frame then waits for page look-ups as well as for the memory itself (the more so the
/// busier the machine). On large pages the same crowd spans a few.
/// </summary>
/// <remarks>
/// The scenes count the components whose first frames ran; once enough have come together (a level's set-up, a
/// large wave) the 2 MB blocks of the process's private, writable memory that are mostly in use are gathered onto
/// large pages on a worker thread, so the frame neither waits nor allocates for it (the first time takes a few tens
/// of milliseconds; a block already gathered costs the system next to nothing). Nothing is asked of memory to come:
/// what the heap grows by stays on small pages until a later gathering finds it in use. The system may refuse any
/// block (no large page free, an older system): it stays as it was. Elsewhere than on Linux this does nothing.
/// </remarks>
internal static class LargePages
{
    private const long Block = 2L << 20;

    /// <summary>Components whose first frames ran (in any scene) since the last settling, after which it settles again.</summary>
    internal const int SettleAfter = 2048;

    /// <summary>Whether the system gives large pages on request.</summary>
    internal static readonly bool Offered = OfferedBySystem();
    private static readonly object gate = new();
    private static readonly Worker worker = new();
    private static int noted;
    private static int queued;
    private static int settlings;

    /// <summary>Whether a settling is queued or running.</summary>
    internal static bool Settling => Volatile.Read(ref queued) != 0;

    /// <summary>Settlings finished so far in this process.</summary>
    internal static int Settlings => Volatile.Read(ref settlings);

    /// <summary>
    /// Counts components whose first frames just ran; once enough came together, settles the memory on a worker
    /// (one settling at a time: more components meanwhile wait for the next).
    /// </summary>
    internal static void Noted(int components)
    {
        if (!Offered || components <= 0) return;
        if (Interlocked.Add(ref noted, components) < SettleAfter) return;
        if (Interlocked.CompareExchange(ref queued, 1, 0) != 0) return;
        Interlocked.Exchange(ref noted, 0);
        ThreadPool.UnsafeQueueUserWorkItem(worker, preferLocal: false);
    }

    private sealed class Worker : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { _ = Settle(); }
            catch (Exception)
            {
                // No such call in this system's C library after all: the memory stays on the pages it has.
            }
            finally
            {
                Interlocked.Increment(ref settlings);
                Volatile.Write(ref queued, 0);
            }
        }
    }

    /// <summary>
    /// Gathers onto large pages the 2 MB blocks of the process's private, writable memory that are already mostly in
    /// use (at least three quarters of their small pages resident): a crowd's heap, not the thread stacks or the
    /// reserves that hold a page here and there, which a large page would fill out to 2 MB each. Returns the blocks
    /// now on large pages.
    /// </summary>
    internal static int Settle()
    {
        if (!Offered) return 0;
        string[] mappings;
        try { mappings = File.ReadAllLines("/proc/self/maps"); }
        catch (Exception) { return 0; }
        int gathered = 0;
        lock (gate)
        {
            foreach (var line in mappings)
            {
                // "start-end perms offset device inode [path]": only private, writable memory of no file.
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length != 5 || fields[1] != "rw-p" || fields[4] != "0") continue;
                int dash = fields[0].IndexOf('-');
                if (dash < 0 || !long.TryParse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, null, out long start)
                    || !long.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, null, out long end)) continue;
                for (long block = (start + Block - 1) & ~(Block - 1); block + Block <= end; block += Block)
                    if (MostlyResident(block) && madvise((nint)block, (nuint)Block, GatherNow) == 0) gathered++;
            }
        }
        return gathered;
    }

    // One byte per small page of a block, as the system's own page size makes them (4 KB here, larger elsewhere).
    private static readonly byte[] residency = new byte[Block / Environment.SystemPageSize];

    private static bool MostlyResident(long block)
    {
        if (mincore((nint)block, (nuint)Block, residency) != 0) return false;
        int resident = 0;
        foreach (byte page in residency) resident += page & 1;
        return resident * 4 >= residency.Length * 3;
    }

    private const int GatherNow = 25; // MADV_COLLAPSE

    [DllImport("libc", SetLastError = false)]
    private static extern int madvise(nint address, nuint length, int advice);

    [DllImport("libc", SetLastError = false)]
    private static extern int mincore(nint address, nuint length, byte[] resident);

    private static bool OfferedBySystem()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var setting = File.ReadAllText("/sys/kernel/mm/transparent_hugepage/enabled");
            return !setting.Contains("[never]", StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false; // no such setting here: no large pages on request
        }
    }
}
