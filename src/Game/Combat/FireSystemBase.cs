using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Combat;

/// <summary>
/// The fire rhythm of an attacker: while firing is on, an attack step runs every <see cref="fireRate"/> seconds;
/// when the weapon has emptied the magazine, the rhythm pauses for <see cref="agility"/> seconds and refills it.
/// </summary>
/// <remarks>
/// Time towards the next step accumulates only while firing is on and no reload runs, and it is kept, not reset,
/// when firing is switched off. A step that finds no target still uses up its period. What a frame runs past the
/// period counts towards the next step, so shots keep their period whatever the frame rate.
/// </remarks>
public abstract class FireSystemBase : Component
{
    /// <summary>The fire period in seconds (a period, not shots per second).</summary>
    public ValueReference<float> fireRate = new();

    /// <summary>Magazine size: shots before a reload pause.</summary>
    public ValueReference<int> bulletsNumber = new();

    /// <summary>Shots left: refilled here, counted down by the weapon, which is expected to name the same value.</summary>
    public ValueReference<int> currentBulletsNumber = new();

    /// <summary>The reload pause in seconds.</summary>
    public ValueReference<float> agility = new();

    /// <summary>The attack asked for each step.</summary>
    public AttackBase attackBase = null!;

    /// <summary>Firing switched on.</summary>
    public bool fireAllowed;

    [NotCopied] private bool waitForTheTimer;
    [NotCopied] private float time;

    /// <summary>Passed to every attack step: whether the "Player" is the first choice.</summary>
    public bool usePriority;

    /// <summary>True while a reload pause runs.</summary>
    public bool IsReloading => waitForTheTimer;

    /// <summary>Seconds accumulated towards the next attack step.</summary>
    public float AccumulatedTime => time;

    /// <summary>Switches firing on with a full magazine; does nothing when it is already on. Accumulated time is kept.</summary>
    public void StartFire()
    {
        if (fireAllowed) return;
        currentBulletsNumber.Value = bulletsNumber.Value;
        fireAllowed = true;
    }

    /// <summary>Switches firing off; a running reload pause still completes.</summary>
    public void StopFire() => fireAllowed = false;

    protected override void OnFrame()
    {
        if (!fireAllowed || waitForTheTimer) return;
        time += Running.Time.DeltaTime;
        float period = fireRate.Value;
        if (time < period) return;
        Fire();
        // The part of the frame past the period counts towards the next one, so the rhythm keeps its period
        // instead of losing up to a frame at every step; after a long stall it starts afresh rather than catching up.
        time -= period;
        if (!(time < period) || time < 0f) time = 0f;
    }

    /// <summary>One attack step, then the magazine check: an empty magazine starts the reload pause.</summary>
    public void Fire()
    {
        attackBase.StartAttack(usePriority);
        if (currentBulletsNumber.Value <= 0 && !waitForTheTimer)
        {
            waitForTheTimer = true;
            ScheduleCall(nameof(AgilityTimerEnded), agility.Value);
        }
    }

    private void AgilityTimerEnded()
    {
        currentBulletsNumber.Value = bulletsNumber.Value;
        waitForTheTimer = false;
    }
}

/// <summary>The fire system of an archer post: it starts firing as soon as the post is created.</summary>
public class ArcherFireSystem : FireSystemBase
{
    protected override void OnCreate() => StartFire();
}

/// <summary>The fire system of an enemy, switched on and off by its attack switch.</summary>
public class EnemyFireSystem : FireSystemBase;
