/*
 * Checks that renting arrays and toggling a warmed-up subtree reuse memory. The first test follows
 * two arrays through rent and return, and the second measures the bytes allocated by repeated
 * hiding and showing.
 */
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Core;

public class ScratchArraysTests
{
    [Fact]
    public void Nested_borrows_get_their_own_arrays_and_returned_ones_come_back_cleared()
    {
        var scratch = new ScratchArrays<object>();
        var outer = scratch.Rent(3);
        var inner = scratch.Rent(3);
        Assert.NotSame(outer, inner);
        outer[0] = "held";
        scratch.Return(inner, 3);
        // The count of 1 covers the only slot written, which is the one checked for null below.
        scratch.Return(outer, 1);

        var again = scratch.Rent(10);
        Assert.Same(outer, again); // the last one given back, still long enough
        Assert.Null(again[0]);
        Assert.True(scratch.Rent(40).Length >= 40);
    }

    [Fact]
    public void Showing_and_hiding_a_subtree_allocates_nothing_even_across_a_full_collection()
    {
        var run = new HeadlessRunner();
        var root = run.Scene.CreateObject("root");
        for (int i = 0; i < 40; i++) run.Scene.CreateObject("child", root.Transform).AddComponent<Quiet>();
        run.Frame(); // first frames done, so enabling queues nothing
        root.SetActive(false);
        root.SetActive(true);
        // Collecting after the warm-up means anything a collection drops would have to be
        // allocated again inside the measured calls.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();

        Assert.Equal(0, Allocations.SteadyBytes(() =>
        {
            root.SetActive(false);
            root.SetActive(true);
        }, 20));
    }

    private sealed class Quiet : Component
    {
        protected override void OnEnable() { }
        protected override void OnDisable() { }
    }
}
