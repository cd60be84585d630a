using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Fight;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Pieces;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Play;

/// <summary>
/// The game's cast: the armed turret, whose health and attack the troops upgrade sets and whose shots the fire-rate
/// upgrade paces, and the enemies of each kind. A turret that falls tells the level it has failed.
/// </summary>
public sealed class GameCast(ShowcaseArt art) : ILevelCast
{
    public SceneObject Turret(GameAssets assets)
    {
        var turret = CombatTurret.Build(art, ValueReference<int>.Of(assets.TurretHealth), ValueReference<int>.Of(assets.TurretAttack));
        if (turret.GetComponent<Game.Combat.ArcherFireSystem>() is { } fire) fire.fireRate = ValueReference<float>.Of(assets.FireRate);
        // The turret's own death event tells the game manager that the level is lost.
        var health = turret.GetComponent<Game.Combat.HealthBase>()!;
        var listener = new EventListener { Event = new EventReference(health.onDie.Instancer!) };
        listener.Response.Add(WiredCall.To(assets.PlayerDied, nameof(EventChannel.Raise)));
        turret.AddComponent(listener);
        return turret;
    }

    public SceneObject Enemy(EnemyKind kind, GameAssets assets)
    {
        // Standing, armed goblins, until the walking kinds are in.
        var enemy = FightEnemies.Template(kind.Name, kind.Name.Length, assets.EnemyDying, Vector3.Zero, 0f);
        enemy.Transform.LocalScale = new Vector3(kind.Scale);
        return enemy;
    }

    public void SpawnArea(SceneObject area, SpawnAreaDefinition definition, GameData data, GameAssets assets) =>
        area.AddComponent(new CountedSpawnArea { total = definition.Enemies.Sum(e => e.Count) });

    /// <summary>Puts an armed archer on the drawn archer post's seat, so that every post placed starts shooting.</summary>
    public static void ArmArcherPost(SceneObject post)
    {
        var seat = post.FindChild(ArcherPostPiece.SeatName) ?? post;
        var archer = FightFigures.Archer("Archer", out var bowTip);
        archer.Transform.SetParent(seat.Transform, keepWorldPlacement: false);
        archer.Transform.LocalScale = new Vector3(0.85f);
        ArcherFiring.Attach(post, archer.Transform, bowTip);
    }
}
