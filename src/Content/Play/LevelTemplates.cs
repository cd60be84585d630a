using System.Numerics;
using Drawbridge.Content.Arena;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Levels;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Play;

/// <summary>
/// Who plays in a level: the turret and the enemies of each kind. The level templates ask for a copy of each,
/// already placed by the template; what a copy is made of is the cast's business.
/// </summary>
public interface ILevelCast
{
    /// <summary>The player's turret, tagged "Player", at the origin of its object.</summary>
    SceneObject Turret(GameAssets assets);

    /// <summary>An enemy of <paramref name="kind"/>, tagged "Enemy", at the origin of its object.</summary>
    SceneObject Enemy(EnemyKind kind, GameAssets assets);

    /// <summary>Fills a spawn area's object, or leaves it empty when the cast brings no spawning.</summary>
    void SpawnArea(SceneObject area, SpawnAreaDefinition definition, GameData data, GameAssets assets);

    /// <summary>Sets the level's navigation up for this cast: what its agents keep clear of, and when it is rebuilt.</summary>
    void Navigation(SceneObject level, Platform.Navigation.NavigationSurface surface, GameAssets assets);
}

/// <summary>Builds one level template per level file: the arena, the turret, the player's target, the enemies, the spawn areas and the gameplay manager.</summary>
public static class LevelTemplates
{
    public const string PlayerTargetTag = "PlayerTarget";

    /// <summary>
    /// The level set: one template per level file, each built the first time it is asked for (a run that plays one
    /// level builds one). A template is made of the level's file and the shared assets only, so when it is built
    /// changes nothing in it.
    /// </summary>
    public static SharedList<SceneObject> Build(GameData data, GameAssets assets, ArenaArt art, ILevelCast cast, TutorialSetup? tutorial = null,
        LevelArena.SharedMeshes? meshes = null)
    {
        meshes ??= new LevelArena.SharedMeshes();
        return new SharedList<SceneObject>(data.Levels.Count, i => Level(data, i, assets, art, cast, meshes, tutorial)) { Name = "Level Set" };
    }

    /// <summary>The indexes of the levels marked skippable, for the level manager's skip rule.</summary>
    public static SharedList<int> Skippable(GameData data)
    {
        var list = new SharedList<int> { Name = "Skippable Levels" };
        for (int i = 0; i < data.Levels.Count; i++)
            if (data.Levels[i].Skippable) list.Add(i);
        return list;
    }

    /// <summary>Gives a level template its gameplay manager, with the level's own wiring: its rewards and its enemy count.</summary>
    public static GamePlayManager GamePlay(SceneObject level, LevelSettings settings, GameAssets assets)
    {
        var gamePlay = level.AddComponent(new GamePlayManager
        {
            levelSettings = settings,
            AllEnemiesDefeated = assets.AllEnemiesDefeated,
            coins = assets.Coins,
            currentLevelSettings = assets.CurrentLevelSettings,
        });
        EventListener.Wire(level, assets.OnLevelWin, gamePlay, nameof(GamePlayManager.OnWin));
        EventListener.Wire(level, assets.OnLevelFail, gamePlay, nameof(GamePlayManager.OnFail));
        EventListener.Wire(level, assets.EnemyDied, gamePlay, nameof(GamePlayManager.OnEnemyDie));
        var dying = new SceneObjectEventListener { Event = assets.EnemyDying };
        dying.Response.Add(WiredCall.To(gamePlay, nameof(GamePlayManager.OnEnemyDie)));
        level.AddComponent(dying);
        return gamePlay;
    }

    public static SceneObject Level(GameData data, int index, GameAssets assets, ArenaArt art, ILevelCast cast, LevelArena.SharedMeshes meshes, TutorialSetup? tutorial = null)
    {
        var definition = data.Levels[index];
        var plan = new ArenaPlan(definition);
        var level = new SceneObject($"Level {index} {definition.Name}");

        var settings = new LevelSettings
        {
            Name = $"{definition.Name} Settings",
            WinCoins = definition.WinCoins,
            FailCoins = definition.FailCoins,
            MaterialsSettingsList = definition.Cards.Select(c => assets.Drawing.Card(c.Material, c.Stock, c.CostPerPiece)).ToList(),
        };
        GamePlay(level, settings, assets);
        level.AddComponent(new LevelFloorPicture { art = art, level = definition });
        level.AddComponent(new LevelCameraBehaviour { width = definition.Arena.Width, depth = definition.Arena.Depth });

        var surface = LevelArena.Build(level, plan, art, meshes);
        // The level's draw system: strokes from the start of gameplay until the level ends; the cast rebuilds the
        // surface after each stroke so that the enemies walk round the wood.
        var draw = DrawSystemBuilder.Build(level, assets.Drawing, assets.OnGameplayStart, [assets.OnLevelWin, assets.OnLevelFail, assets.OnLevelRetry]);
        draw.wallLayers |= Enemies.Barricades.Mask;
        cast.Navigation(level, surface, assets);
        if (definition.Tutorial && tutorial is not null) tutorial.AddSequencer(level, assets);

        var turret = cast.Turret(assets);
        turret.Transform.SetParent(level.Transform, false);
        turret.Transform.LocalPosition = new Vector3(definition.Turret.X, 0, definition.Turret.Y);

        var target = new SceneObject("Player Target") { Tag = PlayerTargetTag };
        target.Transform.SetParent(level.Transform, false);
        target.Transform.LocalPosition = new Vector3(definition.PlayerTarget.X, 0, definition.PlayerTarget.Y);

        var enemies = LevelArena.Child(level, "Enemies");
        foreach (var placed in definition.Enemies)
        {
            var enemy = cast.Enemy(data.Kinds[placed.Kind], assets);
            enemy.Transform.SetParent(enemies.Transform, false);
            enemy.Transform.LocalPosition = new Vector3(placed.At.X, 0, placed.At.Y);
            // Facing the turret.
            var look = definition.Turret - placed.At;
            enemy.Transform.LocalEulerAngles = new Vector3(0, float.Atan2(look.X, look.Y) * 180f / float.Pi, 0);
        }

        for (int i = 0; i < definition.SpawnAreas.Count; i++)
        {
            var area = definition.SpawnAreas[i];
            var areaObject = LevelArena.Child(level, $"Spawn Area {i}");
            areaObject.Transform.LocalPosition = new Vector3(area.At.X, 0, area.At.Y);
            cast.SpawnArea(areaObject, area, data, assets);
        }
        return level;
    }
}

/// <summary>Puts the level's painted floor on its material when the level is made, waiting for the painting if it is still going.</summary>
public sealed class LevelFloorPicture : Component
{
    public ArenaArt art = null!;
    public LevelDefinition level = null!;

    protected override void OnCreate() => art.FinishFloor(level);
}

/// <summary>Frames the level's arena for the main camera when the level is made: a larger arena is seen from further away.</summary>
public sealed class LevelCameraBehaviour : Component
{
    /// <summary>The arena the showcase's view was framed for.</summary>
    public const float FramedWidth = 12f, FramedDepth = 20f;

    public float width = FramedWidth;
    public float depth = FramedDepth;

    protected override void OnCreate()
    {
        var camera = Running.Rendering.MainCamera;
        if (camera is null) return;
        float scale = float.Max(width / FramedWidth, depth / FramedDepth);
        camera.Transform.Position = Showcase.ShowcaseScene.CameraPosition * scale;
        camera.Transform.LookAt(Showcase.ShowcaseScene.CameraTarget * scale);
    }
}
