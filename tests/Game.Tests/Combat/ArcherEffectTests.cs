/*
 * Fires a real arrow through the physics at an orc carrying the effect component, and checks what
 * the hit sets off. The arrow's tag decides: a player's or archer's tag plays the matching sparks,
 * calls the wired event once and deactivates the arrow. With any other tag tried here, none of
 * that happens and the arrow stays active.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Tests.Combat;

public sealed class HitCounter : Component
{
    public int Hits;
    public void OnHit() => Hits++;
}

public class ArcherEffectTests
{
    private static ParticleSystem Sparks(SceneObject on, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(on.Transform, keepWorldPlacement: false);
        // Nothing plays on creation, so sparks that are playing later must have been started by
        // the effect.
        return obj.AddComponent(new ParticleSystem { PlayOnCreate = false, Looping = false });
    }

    [Theory]
    [InlineData("ArrowPlayer", "player", false)]
    [InlineData("ArrowArcher", "archer", false)]
    [InlineData("", "", true)]
    [InlineData("Enemy", "", true)]
    public void An_arrow_plays_its_shooters_effect_and_disappears_at_impact(string tag, string played, bool staysActive)
    {
        var rig = new CombatRig();
        var orc = rig.Target("Orc", Vector3.Zero, hp: 100);
        var archerSparks = Sparks(orc.SceneObject, "Archer sparks");
        var playerSparks = Sparks(orc.SceneObject, "Player sparks");
        var counter = orc.SceneObject.AddComponent(new HitCounter());
        var effect = new ArcherEffect { arrcherEffect = archerSparks, playerEffect = playerSparks };
        effect.onArcherHit.Add(WiredCall.To(counter, nameof(HitCounter.OnHit)));
        orc.SceneObject.AddComponent(effect);

        var arrow = new SceneObject("Arrow") { Tag = tag };
        arrow.Transform.Position = new Vector3(0, 0, -2);
        var body = arrow.AddComponent(new RigidBody { UseGravity = false });
        arrow.AddComponent(new SphereCollider { Radius = 0.1f });
        rig.Scene.Add(arrow);
        body.Velocity = new Vector3(0, 0, 10);
        // The arrow starts 2 away at speed 10 and arrives within 0.2 seconds, so half a second
        // covers the hit. Without gravity it flies straight.
        rig.Run.Seconds(0.5f);

        Assert.Equal(played == "archer", archerSparks.IsPlaying);
        Assert.Equal(played == "player", playerSparks.IsPlaying);
        Assert.Equal(staysActive, arrow.ActiveSelf);
        Assert.Equal(staysActive ? 0 : 1, counter.Hits);
    }
}
