using System.Globalization;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

[CollectionDefinition(nameof(LargePagesTests), DisableParallelization = true)]
public sealed class LargePagesCollection;

/// <summary>The process's memory is asked onto large pages, so no other class runs beside these.</summary>
[Collection(nameof(LargePagesTests))]
public class LargePagesTests
{
    private sealed class Mark : Component
    {
        public int Value;
    }

    [Fact]
    public void A_crowd_of_new_components_puts_the_heap_on_large_pages_and_leaves_every_value_as_it_was()
    {
        if (!LargePages.Offered) return; // this system gives no large pages on request: nothing changes
        // A settling that another class's scenes started must not stand in for this one. The waits are only guards
        // against a settling that never ends; how long a settling takes is not what is tested.
        Assert.True(SpinWait.SpinUntil(() => !LargePages.Settling, TimeSpan.FromMinutes(2)), "an earlier settling ended");
        // Written before, read after: a pinned array stays where it is, so its own blocks can be looked up.
        var values = GC.AllocateArray<long>((6 << 20) / sizeof(long), pinned: true);
        for (int i = 0; i < values.Length; i++) values[i] = i * 31L + 7;

        int settled = LargePages.Settlings;
        var engine = new Engine();
        var marks = new List<Mark>();
        for (int i = 0; i < LargePages.SettleAfter + 10; i++)
        {
            var mark = engine.Scene.CreateObject($"Mark {i}").AddComponent<Mark>();
            mark.Value = i;
            marks.Add(mark);
        }
        engine.Step(1f / 60f); // their first frames: enough to settle, on a worker
        Assert.True(SpinWait.SpinUntil(() => LargePages.Settlings > settled, TimeSpan.FromMinutes(2)), "the memory was settled");

        Assert.True(LargePagesOf(values) >= 2048, "the array's 2 MB blocks are on large pages");
        for (int i = 0; i < values.Length; i++)
            if (values[i] != i * 31L + 7) Assert.Fail($"value {i} changed");
        for (int i = 0; i < marks.Count; i++) Assert.Equal(i, marks[i].Value);
    }

    /// <summary>Kilobytes of the mapping holding <paramref name="values"/> that are on large pages.</summary>
    private static long LargePagesOf(long[] values)
    {
        long at = (long)Marshal.UnsafeAddrOfPinnedArrayElement(values, values.Length / 2);
        bool inside = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash > 0 && space > dash && long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out long start)
                && long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, null, out long end))
            {
                inside = start <= at && at < end;
                continue;
            }
            if (inside && line.StartsWith("AnonHugePages:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(14).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        return 0;
    }
}
