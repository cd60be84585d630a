using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Combat;

/// <summary>
/// The attack of one attacker (the turret, an archer post, an enemy). Each attack step looks for targets on
/// <see cref="layerToAttack"/> in reach, picks one (the "Player" when asked for priority and in reach, else the
/// horizontally nearest), turns <see cref="objectToFaceTarget"/> towards it and fires <see cref="weaponBase"/> at it.
/// Nothing is remembered between steps: every step starts from a fresh look.
/// </summary>
public abstract class AttackBase : Component
{
    /// <summary>The tag of the target that enemies go for first.</summary>
    public const string PriorityTag = "Player";

    /// <summary>Seconds the model takes to turn towards a new target.</summary>
    public const float FaceTargetSeconds = 0.5f;

    /// <summary>Reach in world units: the sweep's radius, and twice its length forward.</summary>
    public ValueReference<float> attackRange = new();

    /// <summary>The layers whose colliders the sweep collects.</summary>
    public int layerToAttack;

    /// <summary>The weapon aimed and fired at the chosen target.</summary>
    public WeaponBase weaponBase = null!;

    /// <summary>The hits of the latest sweep (<see cref="GetObjectsToAttack"/>), in the order the physics world found them.</summary>
    /// <remarks>One list per attacker, refilled by every sweep, so that an attack step allocates nothing.</remarks>
    [NotCopied] public readonly List<QueryHit> availableCharactersToAttack = new();

    /// <summary>The part of the model that turns towards the target.</summary>
    public Transform objectToFaceTarget = null!;

    /// <summary>
    /// One attack step: choose, turn, and fire the weapon at once (it does not wait for the turn). With priority the
    /// step sweeps (<see cref="GetObjectsToAttack"/>) and takes the first hit tagged <see cref="PriorityTag"/>, else
    /// <see cref="FindNearest"/>; without, it takes <see cref="NearestInReach"/>, the same target found without
    /// collecting the hits (<see cref="availableCharactersToAttack"/> is then left as the last sweep filled it).
    /// </summary>
    public virtual void StartAttack(bool usePriority)
    {
        SceneObject? target = null;
        if (usePriority)
        {
            GetObjectsToAttack();
            foreach (var hit in availableCharactersToAttack)
                if (hit.Transform.SceneObject.Tag == PriorityTag) { target = hit.SceneObject; break; }
            target ??= FindNearest();
        }
        else target = NearestInReach();
        if (target is null) return;

        var face = objectToFaceTarget;
        var targetPosition = target.Transform.Position;
        face.TurnToLookAt(new Vector3(targetPosition.X, face.Position.Y, targetPosition.Z), FaceTargetSeconds, Axes.Up);
        weaponBase.SetTarget(target.Transform);
        weaponBase.Fire();
    }

    /// <summary>
    /// Sweeps a sphere of <see cref="attackRange"/> from this transform along its forward direction for half the
    /// range (a capsule reaching 1.5 ranges ahead and 1 range elsewhere), colliders it starts in included.
    /// </summary>
    /// <remarks>
    /// Only what the sweep touches matters here, not where along the way, so the physics world is asked for the
    /// colliders in the capsule the sweep covers: the same colliders, found several times faster.
    /// </remarks>
    public virtual void GetObjectsToAttack()
    {
        float range = attackRange.Value;
        var origin = Transform.Position;
        Running.Physics.CapsuleOverlap(origin, origin + Transform.Forward * (range * 0.5f), range, availableCharactersToAttack, layerToAttack);
    }

    /// <summary>
    /// What <see cref="GetObjectsToAttack"/> then <see cref="FindNearest"/> would choose (the hit in reach nearest on the
    /// ground plane, the sweep's earlier hit on a tie; null when none), found by one walk of the physics tree that goes
    /// nearer side first and stops looking where nothing can be nearer.
    /// </summary>
    public SceneObject? NearestInReach()
    {
        float range = attackRange.Value;
        var transform = Transform;
        var origin = transform.Position;
        return Running.Physics.NearestInCapsule(origin, origin + transform.Forward * (range * 0.5f), range, origin, out var hit, layerToAttack)
            ? hit.Transform.SceneObject
            : null;
    }

    /// <summary>The object of the latest sweep's hit nearest on the ground plane; the earlier hit wins a tie; null when none.</summary>
    public virtual SceneObject? FindNearest()
    {
        SceneObject? best = null;
        float bestSquared = float.PositiveInfinity;
        var origin = Transform.Position;
        // Squared distances order the hits as the distances do; no root is taken.
        foreach (var hit in availableCharactersToAttack)
        {
            var p = hit.Transform.Position;
            float dx = p.X - origin.X, dz = p.Z - origin.Z;
            float squared = dx * dx + dz * dz;
            if (best is null || squared < bestSquared)
            {
                best = hit.SceneObject;
                bestSquared = squared;
            }
        }
        return best;
    }
}

/// <summary>The attack of the player's turret.</summary>
public class PlayerAttack : AttackBase;

/// <summary>The attack of an archer post.</summary>
public class ArcherAttackManager : AttackBase;

/// <summary>The attack of an enemy.</summary>
public class EnemyAttackManager : AttackBase;
