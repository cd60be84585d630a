using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Combat;

/// <summary>The player's turret: sizes its range disc from the attack reach, and swaps to the wreck when the player dies.</summary>
public class Player : Component
{
    public AttackBase attackManager = null!;
    public HealthBase healthManager = null!;

    /// <summary>The intact model.</summary>
    public SceneObject normalTurret = null!;

    /// <summary>The wrecked model.</summary>
    public SceneObject explodedTurret = null!;

    /// <summary>The range disc on the ground, of unit diameter before scaling.</summary>
    public Transform circleInd = null!;

    protected override void OnBeforeFirstFrame()
    {
        float diameter = 2f * attackManager.attackRange.Value;
        circleInd.LocalScale = new Vector3(diameter);
    }

    public void OnPlayerDied()
    {
        normalTurret.SetActive(false);
        explodedTurret.SetActive(true);
    }
}
