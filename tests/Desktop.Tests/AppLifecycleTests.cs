/*
 * Checks two small state holders that turn repeated readings into single events: AppLifecycle
 * raises Paused and Resumed, and PointerSampler marks the press and the release. Both are fed by
 * hand, and each answer depends on earlier readings, so the order of calls is part of the case.
 */
using System.Numerics;

namespace Drawbridge.Desktop.Tests;

public class AppLifecycleTests
{
    // Each step is "focused,minimised"; the result lists the notifications in order.
    [Theory]
    [InlineData("10 10 10", "")]
    [InlineData("10 00 10", "pause resume")]
    [InlineData("10 01 10", "pause resume")]
    [InlineData("10 00 01 00 10", "pause resume")]
    [InlineData("10 11 10", "pause resume")]
    [InlineData("00 00 00", "")]                // never focused (a bare virtual screen): keeps running
    [InlineData("00 01 00", "pause resume")]    // but minimising still counts
    [InlineData("00 10 00 10", "pause resume")] // once it has had focus, losing it counts
    public void Focus_and_minimising_become_pause_and_resume(string steps, string expected)
    {
        var lifecycle = new AppLifecycle();
        var seen = new List<string>();
        lifecycle.Paused += () => seen.Add("pause");
        lifecycle.Resumed += () => seen.Add("resume");
        // In "10 00 01 00 10" focus is lost, the window is minimised and then restored without
        // focus. That is one pause, since only the last step makes the app active again.
        foreach (string step in steps.Split(' '))
            lifecycle.Observe(step[0] == '1', step[1] == '1');
        Assert.Equal(expected, string.Join(' ', seen));
    }
}

public class PointerSamplerTests
{
    [Fact]
    public void Press_and_release_edges_come_once_and_the_last_good_position_stays()
    {
        var sampler = new PointerSampler();
        var a = new Vector2(10, 20);
        var b = new Vector2(30, 40);
        // The flags are, in order, held, just pressed and just released.
        Assert.Equal(new PointerSample(false, false, false, a), sampler.Next(false, a));
        Assert.Equal(new PointerSample(true, true, false, a), sampler.Next(true, a));
        Assert.Equal(new PointerSample(true, false, false, b), sampler.Next(true, b));
        // One NaN coordinate rejects the whole position, so b stays, while the button state is
        // still taken.
        Assert.Equal(new PointerSample(true, false, false, b), sampler.Next(true, new Vector2(float.NaN, 1)));
        Assert.Equal(new PointerSample(false, false, true, b), sampler.Next(false, b));
        Assert.Equal(new PointerSample(false, false, false, b), sampler.Next(false, b));
    }
}
