using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Walks the enemy over the navigation surface to the player's target point, and keeps the enemy's moving flag
/// (moving faster than 0.1 units a second) up to date for the other parts of the enemy.
/// </summary>
/// <remarks>
/// The destination is read once, when walking starts. When the surface is rebuilt (a new barricade, a barricade
/// broken) the agent plans again to the same destination; a destination it cannot reach gives a path to the nearest
/// point it can.
/// </remarks>
public class EnemyMovement : Component
{
    /// <summary>The tag of the point enemies walk to.</summary>
    public const string PlayerTargetTag = "PlayerTarget";

    /// <summary>Squared speed above which the enemy counts as moving (0.1 units a second).</summary>
    public const float MovingSpeedSquared = 0.01f;

    public NavigationAgent myAgent = null!;

    /// <summary>True between <see cref="StartMove"/> and <see cref="StopMove"/>.</summary>
    [NotCopied] public bool startWalk;

    /// <summary>Where the enemy walks: the first active object tagged "PlayerTarget" when the enemy is made.</summary>
    [NotCopied] public Transform? target;

    /// <summary>The enemy's moving flag as the other parts of the enemy see it.</summary>
    public ValueReference<bool> isEnemyMoving = new();

    /// <summary>Walking speed, read once when the enemy is made.</summary>
    public SharedVariable<float> speed = null!;

    /// <summary>How far short of the destination the agent stops, read once when the enemy is made.</summary>
    public SharedVariable<float> stopDistance = null!;

    private bool isMoving
    {
        set
        {
            if (isEnemyMoving.Value != value) isEnemyMoving.Value = value;
        }
    }

    protected override void OnCreate()
    {
        target = Running.Scene.FindWithTag(PlayerTargetTag)?.Transform;
        myAgent.Speed = speed.Value;
        myAgent.StoppingDistance = stopDistance.Value;
    }

    protected override void OnFrame() => isMoving = myAgent.Velocity.LengthSquared() > MovingSpeedSquared;

    /// <summary>Walks to where the target is now. Without a target point in the level the enemy stays where it is.</summary>
    public void StartMove()
    {
        myAgent.Enabled = true;
        startWalk = true;
        if (target.Exists()) myAgent.SetDestination(target!.Position);
        myAgent.IsStopped = false;
    }

    /// <summary>Holds the enemy where it is; the path is kept, so walking can resume.</summary>
    public void StopMove()
    {
        myAgent.Stop();
        startWalk = false;
    }
}
