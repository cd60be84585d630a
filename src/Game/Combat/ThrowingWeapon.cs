using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Game.Combat;

/// <summary>
/// A weapon that throws a visible projectile: a copy of <see cref="bulletPrefab"/> launched from
/// <see cref="launchPosition"/> by one push of a force towards the target. The projectile carries no damage: the
/// target is hit at launch and again when the delayed hit of every shot lands.
/// </summary>
public class ThrowingWeapon : WeaponBase
{
    /// <summary>Below this length the aim has no direction.</summary>
    public const float MinAimLength = 0.00001f;

    /// <summary>The projectile template; it must carry a rigid body.</summary>
    public SceneObject bulletPrefab = null!;

    /// <summary>Where the projectile starts.</summary>
    public Transform launchPosition = null!;

    /// <summary>The push given to the projectile (a force, applied over the next physics step).</summary>
    public ValueReference<float> firePower = new();

    /// <summary>Projectile lifetime in seconds.</summary>
    public ValueReference<float> delayToDestroy = new();

    /// <summary>Added to the unit direction to the target, and not normalised again: it tilts and lengthens the throw.</summary>
    public Vector3 offset;

    public override void Fire()
    {
        var scene = Running.Scene;
        var start = launchPosition.Position;
        var toTarget = target!.Position - start;
        float length = toTarget.Length();
        var direction = length > MinAimLength ? toTarget / length : Vector3.Zero;
        var aim = direction + offset;

        // Made in place and already turned along the aim, so the body joins the physics world where it starts.
        var rotation = aim.LengthSquared() > 0f ? Transform.LookRotation(aim, Axes.Up) : bulletPrefab.Transform.LocalRotation;
        var bullet = scene.Instantiate(bulletPrefab, start, rotation);
        bullet.GetComponent<RigidBody>()?.AddForce(aim * firePower.Value, ForceKind.Continuous);
        Hit(target);
        scene.Destroy(bullet, delayToDestroy.Value);

        base.Fire();
    }
}
