/*
 * Assigns zero, negative or non-finite values to engine settings, then checks the value read back
 * and the log. A theory case is only a label: the switch turns it into an assignment, a reader and
 * the value that must remain, and one set of assertions judges them all. Each case builds its own
 * engine and capture, so no log line carries over to another.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Core;

/// <summary>A bad setting is refused with one warning, and the old value stays.</summary>
public class RefusalTests
{
    /// <summary>
    /// Every label but the collider one needs its own switch arm, because an unmatched label runs
    /// the collider case.
    /// </summary>
    public static TheoryData<string> BadValues => new()
    {
        "fixed step 0", "fixed step -0.02", "fixed step NaN", "agent speed NaN", "agent speed infinite", "collider centre NaN",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_refused_with_one_warning(string bad)
    {
        var run = new HeadlessRunner(new Engine(Log.Capturing(out var capture)));
        var obj = run.Scene.CreateObject("enemy");
        var agent = obj.AddComponent<NavigationAgent>();
        // A valid value goes in first, so that keeping it can be told from falling back to a
        // default.
        agent.Speed = 3.5f;
        var collider = obj.AddComponent<SphereCollider>();
        collider.Center = new Vector3(0, 1, 0);

        (string setting, Func<object> read, object kept) = bad switch
        {
            "fixed step 0" => Set(() => run.Engine.Time.FixedDeltaTime = 0f, "FixedDeltaTime", () => run.Engine.Time.FixedDeltaTime, 0.02f),
            "fixed step -0.02" => Set(() => run.Engine.Time.FixedDeltaTime = -0.02f, "FixedDeltaTime", () => run.Engine.Time.FixedDeltaTime, 0.02f),
            "fixed step NaN" => Set(() => run.Engine.Time.FixedDeltaTime = float.NaN, "FixedDeltaTime", () => run.Engine.Time.FixedDeltaTime, 0.02f),
            "agent speed NaN" => Set(() => agent.Speed = float.NaN, "Speed", () => agent.Speed, 3.5f),
            "agent speed infinite" => Set(() => agent.Speed = float.PositiveInfinity, "Speed", () => agent.Speed, 3.5f),
            _ => Set(() => collider.Center = new Vector3(float.NaN, 0, 0), "Center", () => collider.Center, new Vector3(0, 1, 0)),
        };

        Assert.Equal(kept, read());
        // This also requires the setup above to have logged nothing.
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(setting, warning.Text);
        Assert.Contains("refused", warning.Text);
    }

    /// <summary>
    /// Makes the assignment at once but hands the reader back uncalled, so the value is read
    /// afterwards.
    /// </summary>
    private static (string, Func<object>, object) Set(Action set, string setting, Func<object> read, object kept)
    {
        set();
        return (setting, read, kept);
    }
}
