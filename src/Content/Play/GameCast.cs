using System.Numerics;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Enemies;
using Drawbridge.Content.Fight;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Pieces;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Play;

/// <summary>
/// The game's cast: the armed turret, whose health and attack the troops upgrade sets and whose shots the fire-rate
/// upgrade paces; the enemies of each kind of the kinds file, with their drop tables; and the spawn areas that bring
/// more of them. A turret that falls tells the level it has failed.
/// </summary>
public sealed class GameCast : ILevelCast
{
    private readonly ShowcaseArt art;
    private readonly Dictionary<string, SceneObject> enemies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnemyDrops> drops = new(StringComparer.Ordinal);
    private EnemyWiring? wiring;

    public GameCast(ShowcaseArt art) => this.art = art;

    /// <summary>Raised with each wood piece just before it breaks; the level's surface is rebuilt the frame after.</summary>
    public EventChannel<SceneObject> WoodBroken { get; } = new() { Name = "Wood Broken", ReplayBufferSize = 0 };

    /// <summary>
    /// Readies what every level shares: the drawn pieces that fight (posts that shoot, wood that breaks, fire that
    /// burns), and the enemy templates of every kind, wired to the game's channels.
    /// </summary>
    public void Prepare(GameData data, GameAssets assets)
    {
        ArmArcherPost(assets.Drawing.ArcherPost);
        Barricades.MakeBreakable(assets.Drawing.Wood, WoodBroken, EnemyEffects.Shared.DeathPuff);
        assets.Drawing.FireZone.AddComponent(new FireManager
        {
            lifeTime = new ValueReference<float>(12f),
            damage = new ValueReference<int>(3),
            enemyStayDuration = new ValueReference<float>(3f),
            fx = EnemyEffects.Shared.DeathPuff,
        });
        wiring = new EnemyWiring
        {
            DrawFinished = assets.OnDrawFinished,
            Died = assets.EnemyDying,
            PlayerDied = assets.PlayerDied,
            EnemyLayer = GameLayers.Enemy,
            DeadMask = GameLayers.DeadMask,
            AttackMask = GameLayers.PlayerMask | Barricades.Mask,
        };
        foreach (var (name, rows) in data.Drops) drops[name] = EnemyTemplates.Drops(name, rows);
        foreach (var (name, kind) in data.Kinds) enemies[name] = EnemyTemplates.Build(kind, drops[kind.Drops], wiring);
    }

    public SceneObject Turret(GameAssets assets)
    {
        var turret = CombatTurret.Build(art, ValueReference<int>.Of(assets.TurretHealth), ValueReference<int>.Of(assets.TurretAttack),
            opensFireOn: assets.OnCardsShown);
        // It holds its fire on the initial screen, so that no enemy falls before the player has tapped to play.
        if (turret.GetComponent<FireSystemBase>() is { } fire) fire.fireRate = ValueReference<float>.Of(assets.FireRate);
        // The turret's own death event tells the game manager that the level is lost.
        var health = turret.GetComponent<HealthBase>()!;
        var listener = new EventListener { Event = new EventReference(health.onDie.Instancer!) };
        listener.Response.Add(WiredCall.To(assets.PlayerDied, nameof(EventChannel.Raise)));
        turret.AddComponent(listener);
        return turret;
    }

    /// <summary>A copy of the kind's template, to be placed in a level template.</summary>
    public SceneObject Enemy(EnemyKind kind, GameAssets assets) => Platform.Core.TemplateCopier.Copy(enemies[kind.Name]);

    public void SpawnArea(SceneObject area, SpawnAreaDefinition definition, GameData data, GameAssets assets)
    {
        EnemyEffects.SpawnMarking(area, definition.Radius);
        var swirl = EnemyEffects.SpawnSwirl(area);
        var icon = EnemyEffects.WarningIcon(area);
        var spawner = new AreaSpawner
        {
            radius = new ValueReference<float>(definition.Radius),
            timeToStartSpawn = new ValueReference<float>(definition.StartAfter),
            delayBetweenEachSpawner = new ValueReference<float>(definition.Every),
            spawnFX = swirl,
            warningIcon = icon,
        };
        foreach (var entry in definition.Enemies)
        {
            var kind = data.Kinds[entry.Kind];
            spawner.listOfEnemies.Add(new SpawnData { enemy = enemies[entry.Kind], quantity = entry.Count, dropSettings = drops[kind.Drops] });
        }
        area.AddComponent(spawner);
        // The area starts with the enemies placed in the level: at the player's first finished stroke.
        EventListener.Wire(area, assets.OnDrawFinished, spawner, nameof(AreaSpawner.StartSpawnerTime));
    }

    /// <summary>
    /// The level's navigation: agents keep clear of stone, wood and the turret; the surface is rebuilt after every
    /// finished stroke and the frame after a piece of wood breaks.
    /// </summary>
    public void Navigation(SceneObject level, Platform.Navigation.NavigationSurface surface, GameAssets assets)
    {
        surface.ObstacleLayers = DrawingLayers.ObstacleMask | Barricades.Mask | GameLayers.PlayerMask;
        var obj = new SceneObject("Navigation Baker");
        obj.Transform.SetParent(level.Transform, false);
        var baker = obj.AddComponent(new NavMeshBaker { surface = surface });
        EventListener.Wire(obj, assets.OnDrawFinished, baker, nameof(NavMeshBaker.BakeNaveMesh));
        var listener = obj.AddComponent(new SceneObjectEventListener { Event = WoodBroken });
        listener.Response.Add(WiredCall.To(baker, nameof(NavMeshBaker.BakeNaveMeshNextFrame)));
    }

    /// <summary>Drops: each dying enemy's table pays its cards at once (with the revenue bonus), and pickups fly to them.</summary>
    public static EnemyDropsManager Drops(CardsUiManager bar, GameAssets assets)
    {
        var d = assets.Drawing;
        var manager = bar.SceneObject.AddComponent(new EnemyDropsManager
        {
            dropsPrefabs = Pickups.Build([d.ArrowsIcon, d.WoodIcon, d.FireIcon]),
            Revenue = assets.Revenue,
            scale = 1f,
        });
        var payout = bar.SceneObject.AddComponent(new SceneObjectEventListener { Event = assets.EnemyDying });
        payout.Response.Add(WiredCall.WithEventValue(manager, nameof(EnemyDropsManager.OnEnemyDie)));
        return manager;
    }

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
