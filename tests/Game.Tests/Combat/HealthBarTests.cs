/*
 * Checks when a health bar appears, how full it is and when it hides. The constructor builds a
 * target of 10 health and a bar watching it, and each test then changes the health and runs
 * frames, since the bar is read only after a frame has passed.
 */
using System.Numerics;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Combat;

public class HealthBarTests
{
    private readonly CombatRig rig = new();
    private readonly PlayerHealth health;
    private readonly HealthBar bar;
    private readonly SceneObject shown;
    private readonly Image fill;

    public HealthBarTests()
    {
        health = rig.Target("Orc", Vector3.Zero, hp: 10);
        var root = new SceneObject("Bar");
        // The picture is a child of the bar's own object, so hiding it leaves the object that
        // carries the bar active.
        shown = new SceneObject("Bar picture");
        shown.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        fill = shown.AddComponent(new Image { Type = ImageType.Filled });
        bar = root.AddComponent(new HealthBar { healthBase = health, fillImage = fill, disableTime = 2f, parent = shown.Transform });
        rig.Scene.Add(root);
    }

    [Fact]
    public void A_bar_starts_hidden_shows_on_a_hit_and_hides_half_a_second_after_the_last_change()
    {
        rig.Run.Frame();
        Assert.False(shown.ActiveSelf);

        health.TakeDamage(3);
        rig.Run.Frame();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0.7f, fill.FillAmount, 5);

        rig.Run.Seconds(0.4f);
        health.TakeDamage(1); // 0.1 s before it would hide: a whole new period
        rig.Run.Seconds(0.4f);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0.6f, fill.FillAmount, 5);

        // Now 0.55 s after the second hit. A disableTime of 2 therefore does not mean two seconds
        // here: the bar goes within about half a second.
        rig.Run.Seconds(0.15f);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_hit_that_changes_nothing_does_not_show_the_bar()
    {
        rig.Run.Frame();
        health.TakeDamage(0);
        rig.Run.Frame();
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_health_without_a_maximum_shows_an_empty_bar_that_hides_like_any_other()
    {
        rig.Run.Frame();
        // Dividing by this maximum would give no usable fraction, so the bar must report 0 itself.
        health.maxHp = 0;
        rig.Run.Seconds(1f);
        Assert.Equal(0f, bar.ShownFraction);
        Assert.False(shown.ActiveSelf);
    }
}
