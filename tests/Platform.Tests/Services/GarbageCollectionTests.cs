/*
 * Sets the collector mode to Manual and back to Enabled and compares what GarbageCollection
 * reports with the runtime's own latency mode.
 */
using System.Runtime;
using Drawbridge.Platform.Services;

namespace Drawbridge.Platform.Tests.Services;

public class GarbageCollectionTests
{
    [Fact]
    public void Manual_mode_asks_for_sustained_low_latency_and_enabled_puts_the_old_mode_back()
    {
        GCLatencyMode before = GCSettings.LatencyMode;
        var collector = new GarbageCollection();
        try
        {
            collector.Mode = GarbageCollectionMode.Manual;
            // The repeat matters: a second switch to Manual must not remember SustainedLowLatency
            // as the mode to put back.
            collector.Mode = GarbageCollectionMode.Manual;

            Assert.Equal(GarbageCollectionMode.Manual, collector.Mode);
            // Compared with the runtime's actual mode, since a request for low latency may not
            // take effect.
            Assert.Equal(GCSettings.LatencyMode == GCLatencyMode.SustainedLowLatency, collector.ManualModeActive);
            if (AppContext.TryGetSwitch("System.GC.Concurrent", out bool concurrent) && !concurrent)
            {
                return; // background collection is off: the runtime keeps its own mode
            }

            Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);

            collector.Mode = GarbageCollectionMode.Enabled;

            Assert.Equal(before, GCSettings.LatencyMode);
            Assert.False(collector.ManualModeActive);
        }
        finally
        {
            // The latency mode belongs to the whole process, so it is restored even after a
            // failure or the early return.
            GCSettings.LatencyMode = before;
        }
    }
}
