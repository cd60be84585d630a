using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Play;

/// <summary>
/// A cast of figures that stand where the level puts them: the showcase's turret and plain goblins. It lets a level
/// be built, seen and walked through before anything fights.
/// </summary>
public sealed class PlaceholderCast : ILevelCast
{
    private readonly Mesh keep = ShowcaseTurret.KeepMesh(), mount = ShowcaseTurret.MountMesh(), crossbow = ShowcaseTurret.CrossbowMesh();
    private readonly Material stone = ShowcaseArt.Plain("Turret Stone", Palette.Stone);
    private readonly Material wood = ShowcaseArt.Plain("Turret Wood", Palette.Wood);
    private readonly Material skin = ShowcaseArt.Plain("Goblin Skin", Palette.Skin);
    private readonly Material tunic = ShowcaseArt.Plain("Goblin Tunic", new Colour(0.85f, 0.25f, 0.22f));

    public SceneObject Turret(GameAssets assets)
    {
        var turret = new SceneObject("Turret") { Tag = "Player" };
        Part(turret, "Keep", keep, stone, Vector3.Zero, Vector3.One);
        Part(turret, "Mount", mount, wood, new Vector3(0, 2.2f, 0), Vector3.One);
        Part(turret, "Crossbow", crossbow, wood, new Vector3(0, 2.2f, 0), Vector3.One);
        return turret;
    }

    public SceneObject Enemy(EnemyKind kind, GameAssets assets)
    {
        var enemy = new SceneObject(kind.Name) { Tag = "Enemy" };
        enemy.Transform.LocalScale = new Vector3(kind.Scale);
        Part(enemy, "Body", Mesh.Capsule, tunic, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.6f, 0.4f));
        Part(enemy, "Head", Mesh.Sphere, skin, new Vector3(0, 1.25f, 0), new Vector3(0.48f));
        return enemy;
    }

    public void SpawnArea(SceneObject area, SpawnAreaDefinition definition, GameData data, GameAssets assets) =>
        area.AddComponent(new CountedSpawnArea { total = definition.Enemies.Sum(e => e.Count) });

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}

/// <summary>A spawn area that brings no one yet but counts the enemies it is to bring, so that its level cannot be won early.</summary>
public sealed class CountedSpawnArea : Component
{
    public int total;

    protected override void OnBeforeFirstFrame()
    {
        if (GetComponentInParent<Drawbridge.Game.Flow.GamePlayManager>() is { } gamePlay) gamePlay.currentEnemies += total;
    }
}
