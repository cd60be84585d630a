using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Combat;

/// <summary>Drives the turret's animator from the scene's bindings: a shot, the player's death, the level win.</summary>
public class PlayerAnimation : Component
{
    public const string AttackTrigger = "Attack";
    public const string DeathBool = "Death";
    public const string WinTrigger = "Win";

    public Animator animator = null!;

    public void OnAttack() => animator.SetTrigger(AttackTrigger);

    public void OnDie() => animator.SetBool(DeathBool, true);

    public void OnWin() => animator.SetTrigger(WinTrigger);
}
