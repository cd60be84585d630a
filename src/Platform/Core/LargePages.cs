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
/// large wave) the process's private, writable memory is asked onto large pages and gathered there, 2 MB block by
/// 2 MB block, on a worker thread, so the frame neither waits nor allocates for it (the first time takes a few tens of
/// milliseconds; a block already gathered costs the system next to nothing). The system may refuse any block (no
/// large page free, an older system): it stays as it was. Elsewhere than on Linux this does nothing.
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

    /// <summary>Asks the process's private, writable memory onto large pages; returns the 2 MB blocks now on them.</summary>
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
                long first = (start + Block - 1) & ~(Block - 1);
                if (first + Block > end) continue;
                // First the wish for the whole mapping (so that what it grows by stays large too), then the gathering.
                if (madvise((nint)start, (nuint)(end - start), AdviseLargePages) != 0) continue;
                for (long block = first; block + Block <= end; block += Block)
                    if (madvise((nint)block, (nuint)Block, GatherNow) == 0) gathered++;
            }
        }
        return gathered;
    }

    private const int AdviseLargePages = 14; // MADV_HUGEPAGE
    private const int GatherNow = 25;        // MADV_COLLAPSE

    [DllImport("libc", SetLastError = false)]
    private static extern int madvise(nint address, nuint length, int advice);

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
