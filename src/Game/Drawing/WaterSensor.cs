using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Drawing;

/// <summary>
/// Drowns its enemy when it walks into a lake: the enemy stops, drifts to the lake's middle while it sinks one unit
/// below the ground, and its health drains to 0 over <see cref="enemyDurationInsideLake"/> seconds; a splash
/// follows <see cref="waterFXDelay"/> seconds after the enemy went in.
/// </summary>
/// <remarks>
/// An enemy drowns once: touching a second lake, or another part of the same lake, while it sinks changes nothing.
/// The drain only ever lowers the health, even when fire or a weapon takes some of it on the way.
/// </remarks>
public class WaterSensor : Component
{
    public const string LakeTag = "Lake";

    public HealthBase myHealth = null!;

    /// <summary>Raised when the enemy enters a lake: the enemy's own stop event.</summary>
    public EventReference stopGamePlay = new();

    /// <summary>Seconds over which the enemy sinks and its health drains to 0.</summary>
    public ValueReference<float> enemyDurationInsideLake = new(1.5f);

    /// <summary>The splash effect's template.</summary>
    public SceneObject? waterFX;

    /// <summary>Seconds from entering the lake until the splash.</summary>
    public float waterFXDelay = 0.2f;

    [NotCopied] private bool drowning;
    [NotCopied] private Action<int>? drain;

    /// <summary>True from the moment the enemy went into a lake.</summary>
    public bool IsDrowning => drowning;

    protected override void OnTriggerBegin(ContactInfo contact)
    {
        var other = contact.OtherCollider.SceneObject;
        if (other.Tag != LakeTag || drowning) return;
        Drown(other.Transform.Position);
    }

    private void Drown(Vector3 lake)
    {
        drowning = true;
        stopGamePlay.RaiseIfAssigned();
        float duration = enemyDurationInsideLake.Value;
        drain ??= Drain;
        Running.Tweens.Value(() => myHealth.currentHP.Value, drain, 0, duration).WithTarget(this);
        Transform.MoveTo(new Vector3(lake.X, -1f, lake.Z), duration);
        ScheduleCall(nameof(PlayFX), waterFXDelay);
    }

    // The health becomes the tween's value; it never rises back when something else hurt the enemy meanwhile.
    private void Drain(int x)
    {
        int hit = myHealth.currentHP.Value - x;
        if (hit > 0) myHealth.TakeDamage(hit);
    }

    /// <summary>The splash, on the ground under the sinking enemy.</summary>
    public void PlayFX()
    {
        if (waterFX is null) return;
        var p = Transform.Position;
        var copy = Running.Scene.Instantiate(waterFX);
        copy.Transform.Position = new Vector3(p.X, 0f, p.Z);
        Running.Scene.Destroy(copy, ObjectsFXManager.EffectSeconds);
    }
}
