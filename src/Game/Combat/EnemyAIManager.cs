using System.Collections;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Tweening;

namespace Drawbridge.Game.Combat;

/// <summary>
/// The coordinator of one enemy: starts and stops it through its own start and stop events, and burns it when a
/// fire zone sets it on fire. The other parts of the enemy (movement, attack switch, animation) answer those
/// events as the enemy's template wires them.
/// </summary>
/// <remarks>
/// An enemy placed in a level starts when the player finishes the first stroke; a spawn area starts the enemies
/// it makes at once. A dead enemy is never started again, and an enemy that has already been started does not
/// start over when a stroke is finished later.
/// </remarks>
public class EnemyAIManager : Component
{
    /// <summary>Seconds between two fire-damage ticks.</summary>
    public const float FireTickSeconds = 1f;

    /// <summary>The enemy's drop table: set by its spawn area, or template data for an enemy placed in the level.</summary>
    public EnemyDrops enemyDrops = null!;

    /// <summary>The enemy's own start event.</summary>
    public EventInstancer startGamePlay = null!;

    /// <summary>The enemy's own stop event.</summary>
    public EventInstancer stopGamePlay = null!;

    /// <summary>Raised when the enemy starts burning.</summary>
    public EventInstancer onFire = null!;

    /// <summary>Raised when a burn ends.</summary>
    public EventInstancer onFireDurationFinished = null!;

    /// <summary>The enemy's health, looked up on this object before the first frame.</summary>
    [NotCopied] public PlayerHealth Health = null!;

    private static readonly WaitSeconds FireTick = new(FireTickSeconds);

    [NotCopied] private bool isGamePlayStartedAfterDraw;
    [NotCopied] private bool startTakeDamageFromFire;
    [NotCopied] private bool started;

    /// <summary>The enemy's visible model; it rises out of the ground when the enemy enters the level.</summary>
    public Transform mesh = null!;

    /// <summary>True while the enemy burns.</summary>
    public bool IsBurning => startTakeDamageFromFire;

    /// <summary>True once the enemy has been started, by a finished stroke or directly.</summary>
    public bool IsStarted => started;

    protected override void OnBeforeFirstFrame() => Health = GetComponent<PlayerHealth>()!;

    /// <summary>The player finished a stroke: the first one starts an enemy that has not started yet.</summary>
    public void OnDrawFinished()
    {
        if (isGamePlayStartedAfterDraw) return;
        isGamePlayStartedAfterDraw = true;
        if (!started) StartGamePlay();
    }

    /// <summary>Raises the enemy's start event, unless the enemy is already dead.</summary>
    public void StartGamePlay()
    {
        if (HealthOrNull() is { isDied: true }) return;
        started = true;
        startGamePlay.Raise();
    }

    /// <summary>Raises the enemy's stop event.</summary>
    public void StopGamePlay() => stopGamePlay.Raise();

    /// <summary>The model rises from one unit below the ground to its place over a second.</summary>
    public void StartInstantiateEffect()
    {
        mesh.LocalPosition = mesh.LocalPosition with { Y = -1f };
        mesh.MoveLocalYTo(0f, 1f);
    }

    /// <summary>
    /// Sets the enemy burning: <paramref name="damage"/> at once and then once a second, until the first pending
    /// <see cref="FinishFire"/>, <paramref name="duration"/> seconds from now or earlier, ends every burn together.
    /// </summary>
    public void OnEnterFire(float duration, int damage)
    {
        startTakeDamageFromFire = true;
        StartRoutine(TakeDamageFromFire(damage));
        onFire.Raise();
        ScheduleCall(nameof(FinishFire), duration);
    }

    /// <summary>Ends the burn: every fire-damage routine stops, and the end is announced.</summary>
    public void FinishFire()
    {
        startTakeDamageFromFire = false;
        StopAllRoutines();
        onFireDurationFinished.Raise();
    }

    /// <summary>Passes a hit on to the enemy's health.</summary>
    public void TakeDamage(int value) => HealthOrNull()?.TakeDamage(value);

    private IEnumerator TakeDamageFromFire(int damage)
    {
        while (startTakeDamageFromFire)
        {
            HealthOrNull()?.TakeDamage(damage);
            yield return FireTick;
        }
    }

    // Before the first frame has looked it up (an enemy set burning in the frame it was made), ask the object.
    private PlayerHealth? HealthOrNull() => Health ??= GetComponent<PlayerHealth>()!;
}
