using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// What every enemy template of a scene is wired to: the draw system's stroke-finished channel (the first one starts
/// the enemies placed in the level), the channel on which dying enemies are announced (the level counts them and
/// the drops pay them out), the player's death (the enemies cheer), the layers, and the shared effects.
/// </summary>
public sealed class EnemyWiring
{
    /// <summary>The draw system's stroke-finished channel.</summary>
    public required EventChannel DrawFinished { get; init; }

    /// <summary>Raised with each dying enemy just before it goes.</summary>
    public required EventChannel<SceneObject> Died { get; init; }

    /// <summary>Raised when the player's turret falls; the enemies stop and cheer.</summary>
    public EventChannel? PlayerDied { get; init; }

    /// <summary>The layer enemies live on, where the turret and the archers look for them.</summary>
    public int EnemyLayer { get; init; } = 8;

    /// <summary>A mask naming the one layer the dead move to.</summary>
    public int DeadMask { get; init; } = 1 << 10;

    /// <summary>The layers enemies strike at: the player's turret, and the wood pieces that stand in their way.</summary>
    public int AttackMask { get; init; } = 1 << 9;

    /// <summary>The scene's canvas for the enemies' health bars (<see cref="EnemyHealthBars.Canvas"/>); none, no bars.</summary>
    public Transform? HealthBars { get; init; }

    /// <summary>The effects every enemy shares (made once).</summary>
    public EnemyEffects Effects { get; init; } = EnemyEffects.Shared;
}
