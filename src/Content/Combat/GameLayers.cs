using Drawbridge.Platform.Physics;

namespace Drawbridge.Content.Combat;

/// <summary>
/// The layers a level's objects live on. Attackers look for targets on <see cref="Enemy"/> (the turret and the archer
/// posts) or <see cref="Player"/> (enemies); the dead move to <see cref="Dead"/>, which no attacker looks at.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Enemy = 8;
    public const int Player = 9;
    public const int Dead = 10;
    public const int Projectile = 11;

    public const int EnemyMask = 1 << Enemy;
    public const int PlayerMask = 1 << Player;
    public const int DeadMask = 1 << Dead;

    /// <summary>
    /// Arrows fly out of their shooter and past each other and the fallen: they meet only enemies and the ground.
    /// </summary>
    public static void Configure(PhysicsWorld physics)
    {
        physics.SetLayersTouch(Projectile, Player, false);
        physics.SetLayersTouch(Projectile, Projectile, false);
        physics.SetLayersTouch(Projectile, Dead, false);
    }
}
