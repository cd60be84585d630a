using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Orvane.Utility;

namespace Drawbridge.Game.Combat;

/// <summary>
/// The health of anything that can be hurt: the player's turret and every enemy. Hits lower
/// <see cref="currentHP"/>; the killing hit moves the object to <see cref="diedLayer"/> (out of every attacker's
/// reach), raises <see cref="onDie"/> and, <see cref="diedDelay"/> seconds later, runs <see cref="Died"/>.
/// </summary>
/// <remarks>There is no revival: <see cref="isDied"/> is never cleared, so every later hit is ignored.</remarks>
public abstract class HealthBase : Component
{
    /// <summary>Full health. Naming a shared int lets the health upgrade set it.</summary>
    public ValueReference<int> maxHp = new();

    /// <summary>Current health, never set below 0 here. Filled to <see cref="maxHp"/> on creation.</summary>
    public ValueReference<int> currentHP = new();

    /// <summary>Raised after every accepted hit, the killing one included (after <see cref="onDie"/>).</summary>
    public EventReference onTakeDamage = new();

    /// <summary>Raised once, at the killing hit.</summary>
    public EventReference onDie = new();

    /// <summary>Seconds from the killing hit to <see cref="Died"/>.</summary>
    public ValueReference<float> diedDelay = new();

    /// <summary>A layer mask naming one layer; the dead object moves there.</summary>
    public int diedLayer;

    /// <summary>Raised with the dying object just before it is destroyed; may be left unset.</summary>
    public EventChannel<SceneObject>? ONDiedGameObject;

    /// <summary>True: the object stays in the scene after its death and <see cref="ONDiedGameObject"/> is not raised.</summary>
    public bool DontDestroyAfterKilled;

    /// <summary>False until the killing hit, then true for good.</summary>
    public bool isDied;

    protected override void OnCreate() => Init();

    /// <summary>Fills <see cref="currentHP"/> to <see cref="maxHp"/>. It does not bring the dead back.</summary>
    public void Init() => currentHP.Value = maxHp.Value;

    /// <summary>One hit. Ignored once dead; a hit that takes health to 0 or below kills.</summary>
    public virtual void TakeDamage(int damageValue)
    {
        if (isDied) return;
        // Widened, so that a huge hit on a small health cannot wrap around to a large one.
        long left = (long)currentHP.Value - damageValue;
        currentHP.Value = (int)Math.Clamp(left, 0, int.MaxValue);
        if (currentHP.Value <= 0)
        {
            isDied = true; // first, so that a hit raised from inside the announcements is ignored
            SceneObject.Layer = SceneUtilities.LayerMaskToInt(diedLayer);
            onDie.RaiseIfAssigned();
            ScheduleCall(nameof(Died), diedDelay.Value);
        }
        onTakeDamage.RaiseIfAssigned();
    }

    /// <summary>The end of a death: announces the object on <see cref="ONDiedGameObject"/> and destroys it, unless it stays.</summary>
    public virtual void Died()
    {
        if (DontDestroyAfterKilled) return;
        ONDiedGameObject?.Raise(SceneObject);
        Running.Scene.Destroy(SceneObject);
    }
}

/// <summary>The health placed on the player's turret and on every enemy.</summary>
public class PlayerHealth : HealthBase;
