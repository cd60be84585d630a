using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Game.Combat;

/// <summary>
/// The enemy's attack switch: keeps its fire system firing between <see cref="StartAi"/> and <see cref="StopAi"/>,
/// switching it back on every frame if something else switched it off.
/// </summary>
public class EnemyAttackAI : Component
{
    public NavigationAgent myAgent = null!;

    public FireSystemBase fireSystem = null!;

    [NotCopied] public bool allowToAttack;

    public void StartAi()
    {
        fireSystem.StartFire();
        allowToAttack = true;
    }

    public void StopAi()
    {
        fireSystem.fireAllowed = false;
        allowToAttack = false;
    }

    protected override void OnFrame()
    {
        if (allowToAttack) fireSystem.StartFire();
    }
}
