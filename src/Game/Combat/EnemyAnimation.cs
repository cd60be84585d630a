using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Drives the enemy's animator from what the enemy does: "Run" follows its moving flag, a shot fires "Attack",
/// burning sets "FireRun" and plays the burning effect, and death sets "Death" and, a little later, leaves the
/// death effect where the enemy fell.
/// </summary>
public class EnemyAnimation : Component
{
    public const string Attack = "Attack";
    public const string Run = "Run";
    public const string Death = "Death";
    public const string FireRun = "FireRun";

    public Animator animator = null!;

    /// <summary>The enemy's moving flag: the same per-enemy value as its movement's.</summary>
    public ValueReference<bool> isMoving = new();

    /// <summary>The burning effect.</summary>
    public ParticleSystem? fireFx;

    [NotCopied] public bool ifDied;

    [NotCopied] public bool inFireEffect;

    /// <summary>Seconds from the death to the death effect; shorter than the health's death delay.</summary>
    public float deathAnimationDuration = 0.6f;

    /// <summary>Seconds the death effect lasts.</summary>
    public float deathFXDuration = 2f;

    /// <summary>The death effect's template.</summary>
    public SceneObject? deathFX;

    protected override void OnFrame()
    {
        if (!ifDied && !inFireEffect) OnMove();
    }

    // The animator's "Run" as this component last set it: only this component sets it, so a frame whose moving flag
    // is unchanged leaves the animator alone. Null until the first write (and on every copy).
    [NotCopied] private Animator? runSetOn;
    [NotCopied] private bool runSet;

    public void OnMove()
    {
        bool moving = isMoving.Value;
        if (ReferenceEquals(runSetOn, animator) && moving == runSet) return;
        animator.SetBool(Run, moving);
        runSetOn = animator;
        runSet = moving;
    }

    public void OnAttack() => animator.SetTrigger(Attack);

    public void OnDie()
    {
        if (ifDied) return;
        ifDied = true;
        animator.SetBool(Death, true);
        ScheduleCall(nameof(PlayDeathFX), deathAnimationDuration);
    }

    public void StartFireEffect()
    {
        inFireEffect = true;
        animator.SetBool(FireRun, true);
        fireFx?.Play();
    }

    public void StopFireEffect()
    {
        inFireEffect = false;
        animator.SetBool(FireRun, false);
        fireFx?.Stop();
    }

    private void PlayDeathFX()
    {
        if (deathFX is null) return;
        var fx = Running.Scene.Instantiate(deathFX, Transform.Position, deathFX.Transform.Rotation);
        Running.Scene.Destroy(fx, deathFXDuration);
    }
}
