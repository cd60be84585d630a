using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Combat;

/// <summary>
/// A weapon: each shot raises <see cref="bulletLaunched"/>, counts one shot off the magazine and, after
/// <see cref="waitForAnimationTime"/> (so the attack animation can play), hits whatever <see cref="target"/> then holds.
/// </summary>
public abstract class WeaponBase : Component
{
    /// <summary>The current target; read again when a delayed hit lands, so a later aim redirects it.</summary>
    public Transform? target;

    /// <summary>Damage per hit, read when the hit lands. Naming a shared int lets the attack upgrade set it.</summary>
    public ValueReference<int> damage = new();

    /// <summary>Raised on every shot.</summary>
    public EventReference bulletLaunched = new();

    /// <summary>Shots left in the magazine; expected to name the same value as the fire system's.</summary>
    public ValueReference<int> currentBulletsNumber = new();

    /// <summary>Seconds from a shot to its delayed hit.</summary>
    public ValueReference<float> waitForAnimationTime = new();

    public virtual void SetTarget(Transform _target) => target = _target;

    /// <summary>One shot: announce it, count it, and schedule its hit.</summary>
    public virtual void Fire()
    {
        bulletLaunched.RaiseIfAssigned();
        currentBulletsNumber.Value = currentBulletsNumber.Value - 1;
        ScheduleCall(nameof(WaitForAnimation), waitForAnimationTime.Value);
    }

    /// <summary>The delayed hit: lands on the target's health when the target still exists; a dead one ignores it.</summary>
    private void WaitForAnimation() => Hit(target);

    /// <summary>Deals <see cref="damage"/> to the health of <paramref name="struck"/>, when it exists and has one.</summary>
    protected void Hit(Transform? struck)
    {
        if (!struck.Exists()) return;
        struck!.SceneObject.GetComponent<HealthBase>()?.TakeDamage(damage.Value);
    }
}

/// <summary>A melee weapon: the hit alone, after the swing.</summary>
public class SwordWeapon : WeaponBase;
