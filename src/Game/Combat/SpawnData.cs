using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Combat;

/// <summary>One entry of a spawn area's list: which enemy, how many of it, and the drop table each one carries.</summary>
[DesignerData]
public sealed record SpawnData
{
    /// <summary>The enemy template; it carries an <see cref="EnemyAIManager"/>.</summary>
    public SceneObject enemy = null!;

    public int quantity;

    public EnemyDrops dropSettings = null!;
}
