/*
 * Assembles the whole fight in one pass and returns handles for watching it. The yard, turret and
 * posts come first, then the event channels, the level's manager, the cards and the drawing
 * system, and last the enemies and the pieces already drawn. The parts talk mostly through the
 * channels: an enemy's death reaches both the manager and the drops, and the turret's death or a
 * win stops the drawing. Templates must be complete before they are copied, and listeners wired
 * before the start object's channels are raised.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Combat;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Enemies;
using Drawbridge.Content.Fight;
using Drawbridge.Content.Pieces;
using Drawbridge.Content.Showcase;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Skirmish;

/// <summary>
/// A whole fight in the castle yard: goblins, runners, a brute and throwers march in through the gate, and more
/// rise out of a spawn circle beyond the lake, all making for the turret. The player has just drawn a wood wall
/// across the field and a line of fire across the path (the scene starts as that stroke is finished), archer posts
/// stand by, and the cards refill as enemies fall.
/// </summary>
public static class SkirmishScene
{
    public const int TurretHealth = 60;
    public const int TurretDamage = 4;

    /// <summary>The enemies at the gate: kind and place (x, z).</summary>
    public static readonly (string Kind, float X, float Z)[] Placed =
    [
        ("goblin", -0.6f, 9.2f), ("goblin", 0.6f, 9.4f), ("goblin", 0f, 8.2f), ("goblin", 1.4f, 8.6f),
        ("runner", -1.4f, 8.4f), ("runner", 0.9f, 7.4f),
        ("brute", 0f, 10.3f),
        ("thrower", -0.9f, 10.1f), ("thrower", 1.0f, 10.2f),
    ];

    /// <summary>The spawn circle beyond the lake: its middle (x, z), its radius, and what it brings.</summary>
    public static readonly Vector2 SpawnAt = new(-3.7f, 7.4f);
    public const float SpawnRadius = 1.3f;
    /// <summary>
    /// Five more enemies on top of the nine placed at the gate. Each kind here and in Placed must
    /// be a key of the template dictionary, or the lookup throws.
    /// </summary>
    public static readonly (string Kind, int Count)[] Spawned = [("goblin", 2), ("runner", 2), ("brute", 1)];

    /// <summary>The wood wall the player has drawn (x from, x to, z) and the fire line across the path.</summary>
    public static readonly (float From, float To, float Z) WoodWall = (-0.4f, 3.9f, 0.6f);
    public static readonly (float From, float To, float Z) FireLine = (-0.6f, 2.6f, 4.6f);

    /// <summary>
    /// Yaw is in degrees, and each post is turned inwards: the one at positive x by -20, the one at
    /// negative x by 25.
    /// </summary>
    public static readonly (float X, float Z, float Yaw)[] Posts = [(4.2f, -2.9f, -20f), (-4.3f, -4.6f, 25f)];

    /// <summary>Everything a test needs to watch the fight.</summary>
    public sealed record Built(GamePlayManager Level, HealthBase Turret, CardsUiManager Cards, NavigationSurface Surface, AreaSpawner Spawner,
        EventChannel AllEnemiesDefeated, EventChannel<SceneObject> EnemyDied, DrawingAssets Assets);

    public static void Build(Engine engine) => Build(engine, withInterface: true);

    /// <summary>
    /// The flag governs only the tally banner; the canvas and the card bar are built either way,
    /// because the drops hang on the bar's object.
    /// </summary>
    public static Built Build(Engine engine, bool withInterface)
    {
        var art = new ShowcaseArt();
        var assets = new DrawingAssets();
        var scene = engine.Scene;
        GameLayers.Configure(engine.Physics);
        var camera = ShowcaseScene.BuildView(engine);
        var arena = DrawingArena.Build(scene, art);
        var props = ShowcaseProps.Build(scene, art, pieces: false);
        _ = props;
        // Agents keep clear of walls, wood and the turret, and end their way round it.
        arena.Surface.ObstacleLayers = DrawingLayers.ObstacleMask | Barricades.Mask | GameLayers.PlayerMask;
        Lake(scene, arena.Arena);

        var turret = CombatTurret.Build(art, ValueReference<int>.Of(TurretHealth), ValueReference<int>.Of(TurretDamage));
        // The turret is built outside the scene and moved before it is added, so it enters at its
        // final place.
        turret.Transform.Position = ShowcaseLayout.Turret;
        scene.Add(turret);
        // A bare marker at the turret's position carries the tag that EnemyMovement defines for
        // its target, separate from the turret object itself.
        var target = scene.CreateObject("Player Target");
        target.Tag = EnemyMovement.PlayerTargetTag;
        target.Transform.Position = ShowcaseLayout.Turret;
        for (int i = 0; i < Posts.Length; i++)
        {
            var (x, z, yaw) = Posts[i];
            var post = FightScene.ArcherPost($"Archer Post {i + 1}", art);
            post.Transform.Position = new Vector3(x, 0, z);
            post.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            scene.Add(post);
        }

        var level = scene.CreateObject("Level");
        // The channels are made with an empty replay buffer, so a listener should be wired before
        // a raise that it needs to hear.
        var died = new EventChannel<SceneObject> { Name = "Enemy Died", ReplayBufferSize = 0 };
        var broken = new EventChannel<SceneObject> { Name = "Barricade Broken", ReplayBufferSize = 0 };
        var playerDied = new EventChannel { Name = "Player Died", ReplayBufferSize = 0 };
        var won = new EventChannel { Name = "AllEnemiesDefeated", ReplayBufferSize = 0 };
        var onLevelLoaded = new EventChannel { Name = "onLevelLoaded", ReplayBufferSize = 0 };
        var gameplayStart = new EventChannel { Name = "OnGameplayStart", ReplayBufferSize = 0 };
        var gameplayStop = new EventChannel { Name = "OnGameplayStop", ReplayBufferSize = 0 };
        var turretHealth = turret.GetComponent<HealthBase>()!;
        // The turret's own death event is passed on to the shared channel, which the drawing
        // system, the enemies and the banner are given.
        turretHealth.onDie.Connect(playerDied.Raise);

        // The cards: their pieces break, burn and shoot.
        Barricades.MakeBreakable(assets.Wood, broken, EnemyEffects.Shared.DeathPuff);
        // Added to the fire zone's template, so the zones that PlaceRow copies from it further
        // down carry the manager too.
        var fireZone = assets.FireZone.AddComponent(new FireManager
        {
            lifeTime = new ValueReference<float>(14f), damage = new ValueReference<int>(3), enemyStayDuration = new ValueReference<float>(3f),
            fx = EnemyEffects.Shared.DeathPuff,
        });
        _ = fireZone;
        var levelSettings = new LevelSettings { Name = "Skirmish", WinCoins = 50, FailCoins = 10 };
        levelSettings.MaterialsSettingsList =
        [
            assets.Card(MaterialType.Arrow, 4, 4),
            assets.Card(MaterialType.Wood, 20),
            assets.Card(MaterialType.Fire, 10),
        ];
        // Index 0 is the arrow card because it comes first in the list above; reordering the cards
        // would give the archer post to another material.
        levelSettings.MaterialsSettingsList[0].materialPrefab = FightScene.ArcherPost("Archer Post", art);
        var manager = level.AddComponent(new GamePlayManager
        {
            levelSettings = levelSettings, currentLevelSettings = assets.CurrentLevelSettings, AllEnemiesDefeated = won,
            coins = new SharedVariable<int>(0) { Name = "Coins" },
        });
        var count = level.AddComponent(new SceneObjectEventListener { Event = died });
        // The manager is called without the dead enemy, whereas the payout listener below passes
        // it on as the argument.
        count.Response.Add(WiredCall.To(manager, nameof(GamePlayManager.OnEnemyDie)));

        var canvas = Canvas(scene, camera);
        var bar = CardBarBuilder.Build(scene, canvas, assets, onLevelLoaded);
        // The drops component lives on the card bar's object, and its pickups are listed in the
        // cards' order: arrows, wood, fire.
        var drops = bar.Bar.SceneObject.AddComponent(new EnemyDropsManager
        {
            dropsPrefabs = Pickups.Build([assets.ArrowsIcon, assets.WoodIcon, assets.FireIcon]),
            Revenue = new SharedVariable<float>(0.5f) { Name = "Revenue" },
            scale = 1f,
        });
        var payout = level.AddComponent(new SceneObjectEventListener { Event = died });
        payout.Response.Add(WiredCall.WithEventValue(drops, nameof(EnemyDropsManager.OnEnemyDie)));
        var draw = DrawSystemBuilder.Build(level, assets, gameplayStart, [gameplayStop]);
        // Adds the barricades to the layers already set, rather than replacing them.
        draw.wallLayers |= Barricades.Mask;
        Barricades.Baker(scene, level, arena.Surface, assets.OnDrawFinished, broken);
        // A win and the turret's death lead to the same handler, so drawing stops however the
        // fight ends.
        EventListener.Wire(level, won, draw, nameof(DrawSystem.OnStopGamePlay));
        EventListener.Wire(level, playerDied, draw, nameof(DrawSystem.OnStopGamePlay));

        // The enemies.
        var wiring = new EnemyWiring
        {
            DrawFinished = assets.OnDrawFinished, Died = died, PlayerDied = playerDied,
            EnemyLayer = GameLayers.Enemy, DeadMask = GameLayers.DeadMask, AttackMask = GameLayers.PlayerMask | Barricades.Mask,
            HealthBars = EnemyHealthBars.Canvas(scene),
        };
        // One template per kind serves both the enemies placed at the gate and the spawn area.
        var templates = EnemyKinds.Templates(wiring);
        var gate = scene.CreateObject("Enemies", level.Transform);
        foreach (var (kind, x, z) in Placed)
        {
            var at = new Vector3(x, 0, z);
            // The direction is the turret's place minus the enemy's, so each one starts out facing
            // the turret.
            var facing = Transform.LookRotation(ShowcaseLayout.Turret - at with { Y = 0 }, Axes.Up);
            scene.Instantiate(templates[kind], at, facing, gate.Transform);
        }
        var spawner = SpawnArea(scene, level, templates);
        // The spawner's clock is tied to the end of a stroke, so the spawn area must exist before
        // the start object announces one.
        EventListener.Wire(level, assets.OnDrawFinished, spawner, nameof(AreaSpawner.StartSpawnerTime));

        // The stroke the player has just drawn, and the moment it is finished.
        PlaceRow(scene, draw.SceneObject, assets.Wood, WoodWall, WoodPiece.Width);
        PlaceRow(scene, draw.SceneObject, assets.FireZone, FireLine, FireZonePiece.Width);
        var start = scene.CreateObject("Scene Start", level.Transform);
        // The channels are listed in the order a level runs: loaded, play begun, stroke finished.
        // The last one is wired to the spawner and handed to the baker, so the rows above are
        // placed before this object is made.
        start.AddComponent(new SceneStart { raise = [onLevelLoaded, gameplayStart, assets.OnDrawFinished] });

        if (withInterface) SkirmishHud.Build(scene, canvas, manager, turretHealth, won, playerDied);
        // Comes after everything that takes materials from the art, since the textures are painted
        // on worker threads while the scene is put together.
        art.FinishTextures();
        return new Built(manager, turretHealth, bar.Bar, arena.Surface, spawner, won, died, assets);
    }

    /// <summary>
    /// Fills a template outside the scene, then copies it in under the level. The spawner returned
    /// is the copy's, which is the one the caller has to wire; the template's own never enters the
    /// scene. SpawnAt's Y is used as the world's z.
    /// </summary>
    private static AreaSpawner SpawnArea(Scene scene, SceneObject level, IReadOnlyDictionary<string, SceneObject> templates)
    {
        var template = new SceneObject("Spawn Area");
        SpawnAreas.Fill(template, SpawnRadius, 5f, 2.2f, Spawned.Select(s => (templates[s.Kind], s.Count, EnemyKinds.DropsOf(s.Kind))));
        var made = scene.Instantiate(template, new Vector3(SpawnAt.X, 0f, SpawnAt.Y), Quaternion.Identity, level.Transform);
        return made.GetComponent<AreaSpawner>()!;
    }

    /// <summary>The water the enemies drown in: a trigger tagged "Lake" at the lake's middle, shaped like its basin.</summary>
    private static void Lake(Scene scene, SceneObject arena)
    {
        var lake = scene.CreateObject("Lake Water", arena.Transform);
        lake.Tag = WaterSensor.LakeTag;
        lake.Transform.Position = new Vector3(ShowcaseLayout.LakeCentre.X, 0f, ShowcaseLayout.LakeCentre.Y);
        lake.AddComponent(new CapsuleCollider
        {
            IsTrigger = true, Direction = CapsuleAxis.Z,
            Radius = ShowcaseLayout.LakeRadii.X * 0.82f, Height = ShowcaseLayout.LakeRadii.Y * 2f * 0.86f,
        });
    }

    /// <summary>
    /// Copies a piece along x from one end of the row to the other, one width apart, at floor
    /// height. The width must be above zero or the loop would not end, and a row whose end lies
    /// before its start places nothing.
    /// </summary>
    private static void PlaceRow(Scene scene, SceneObject parent, SceneObject piece, (float From, float To, float Z) row, float width)
    {
        // The small tolerance keeps the last piece when repeated adding drifts past the end. With
        // a width of 0.8 the fire line would get pieces at -0.6, 0.2, 1.0, 1.8 and 2.6, and the
        // last sum may come out a hair over 2.6.
        for (float x = row.From; x <= row.To + 1e-3f; x += width)
            scene.Instantiate(piece, new Vector3(x, 0, row.Z), Quaternion.Identity, parent.Transform);
    }

    private static SceneObject Canvas(Scene scene, Camera camera)
    {
        var canvasObject = scene.CreateObject("Interface");
        canvasObject.Layer = DrawingLayers.Interface;
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.CameraPlane;
        canvas.Camera = camera;
        // One unit ahead of the camera lies beyond the near clip of 0.5 set in BuildView; a plane
        // closer than that would be cut away.
        canvas.PlaneDistance = 1f;
        // A 9 : 16 portrait, the same shape the camera's view is framed for. Sizes such as the
        // banner's 640 by 112 are in these units.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();
        return canvasObject;
    }
}
