using System.Runtime;

namespace Drawbridge.Platform.Services;

/// <summary>Whether the collector runs by itself or is left to the game's own steps.</summary>
public enum GarbageCollectionMode
{
    Enabled,
    Manual,
}

/// <summary>
/// The garbage collector's mode and the game's collection step, mapped onto what .NET offers.
/// </summary>
/// <remarks>
/// <para>.NET has no switch that stops its collector from collecting, and no collection that keeps to a
/// time budget, so this is an approximation:</para>
/// <list type="bullet">
/// <item><see cref="GarbageCollectionMode.Manual"/> sets <see cref="GCSettings.LatencyMode"/> to
/// <see cref="GCLatencyMode.SustainedLowLatency"/>: the runtime stops doing blocking full (generation 2)
/// collections and does only generation 0 and 1 collections and background full collections. It cannot
/// stop the runtime from collecting by itself: young-generation collections still run whenever their
/// allocation budget is used up, and a blocking full collection still happens under memory pressure or a
/// low-memory signal from the system. The heap grows larger and more fragmented in this mode. When the
/// runtime does not do background collection (concurrent collection switched off in the runtime
/// configuration) the latency mode is not available; <see cref="ManualModeActive"/> then stays false.</item>
/// <item><see cref="GarbageCollectionMode.Enabled"/> puts back the latency mode that was in force before
/// manual mode was chosen.</item>
/// <item><see cref="CollectIncremental"/> asks for one generation 0 collection with
/// <see cref="GCCollectionMode.Optimized"/> and <c>blocking: false</c>: the runtime decides whether now is
/// a good time and may skip it. A generation 0 collection is short (it only looks at objects made since
/// the last one) but it is not bounded in time, so the time budget is advice only; it is not passed on,
/// and a budget of 0 asks for the step all the same. Objects that have survived into the older
/// generations are never reclaimed by this step.</item>
/// </list>
/// <para>The latency mode is a setting of the whole process, so one instance should own it.</para>
/// </remarks>
public sealed class GarbageCollection
{
    private GarbageCollectionMode mode = GarbageCollectionMode.Enabled;
    private GCLatencyMode modeBeforeManual = GCSettings.LatencyMode;

    /// <summary>How many collection steps were asked for.</summary>
    public long StepsRequested { get; private set; }

    /// <summary>True while manual mode is chosen and the runtime accepted the low-latency setting.</summary>
    public bool ManualModeActive =>
        mode == GarbageCollectionMode.Manual && GCSettings.LatencyMode == GCLatencyMode.SustainedLowLatency;

    public GarbageCollectionMode Mode
    {
        get => mode;
        set
        {
            if (value == mode) return;
            if (value == GarbageCollectionMode.Manual)
            {
                modeBeforeManual = GCSettings.LatencyMode;
                GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            }
            else
            {
                GCSettings.LatencyMode = modeBeforeManual;
            }

            mode = value;
        }
    }

    /// <summary>
    /// Asks for one short collection step. <paramref name="nanoseconds"/> is the time the caller would
    /// like it to take at most; .NET cannot keep to it (see the remarks on this class).
    /// </summary>
    /// <returns>True when a generation 0 collection happened during the call.</returns>
    public bool CollectIncremental(ulong nanoseconds)
    {
        _ = nanoseconds;
        StepsRequested++;
        int before = GC.CollectionCount(0);
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
        return GC.CollectionCount(0) != before;
    }
}
