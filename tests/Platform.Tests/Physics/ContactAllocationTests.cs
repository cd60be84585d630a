using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Physics;

public class ContactAllocationTests
{
    private readonly PhysicsFixture f = new();

    /// <summary>
    /// Arrows are new bodies at every shot: the physics steps in which a new one first touches a moving body and the
    /// ground must not allocate (the library grows a body's contact sets at its first contact unless room was made).
    /// </summary>
    [Fact]
    public void The_steps_in_which_a_new_body_first_touches_others_allocate_nothing()
    {
        var ground = f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)).SceneObject.AddComponent<BeginCounter>();
        var goblin = f.Object("goblin", new Vector3(0, 1, 4));
        var capsule = goblin.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        goblin.AddComponent<RigidBody>().IsKinematic = true;
        var struck = goblin.AddComponent<BeginCounter>();
        f.Steps();

        // The library's own pools (arbiters, its contact table's shards, its sweep lists) fill during the first rounds.
        for (int round = 0; round < 80; round++) Round();
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++) fewest = Math.Min(fewest, Round());
        Assert.Equal(0, fewest);

        // One arrow: made and let into the world outside the measure, then the steps of its flight into the goblin
        // and down onto the ground, measured; then gone.
        long Round()
        {
            var arrow = f.Ball("arrow", new Vector3(0, 1.2f, 0), radius: 0.1f, mass: 0.2f, gravity: true);
            arrow.ContinuousDetection = true;
            arrow.Velocity = new Vector3(0, 0, 30);
            f.Steps();
            int struckBefore = struck.Begins, landedBefore = ground.Begins;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Steps(40);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(struck.Begins > struckBefore && ground.Begins > landedBefore, "the arrow missed the goblin or the ground");
            f.Scene.Destroy(arrow.SceneObject);
            f.Steps();
            return bytes;
        }
    }
}

/// <summary>Counts the collisions that begin on its object.</summary>
public sealed class BeginCounter : Component
{
    public int Begins;

    protected override void OnCollisionBegin(ContactInfo contact) => Begins++;
}
