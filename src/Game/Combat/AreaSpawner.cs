using System.Collections;
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Tweening;
using Orvane.Utility;

namespace Drawbridge.Game.Combat;

/// <summary>
/// A marked circle of a level that brings enemies in over time. Before the level's first frame it adds every enemy
/// it will ever create to the level's enemy count, so the level cannot be won while some are still to come. Once
/// started it waits, then for each enemy shows the warning icon at a random spot of its circle, waits again and
/// creates the enemy there, hands it its drop table, starts it and lets it rise out of the ground.
/// </summary>
/// <remarks>
/// The spawning belongs to the area: deactivating or destroying it stops the spawning, and the enemies it made, being
/// its children, go with a destroyed area. Winning or losing the level does not stop it.
/// </remarks>
public class AreaSpawner : Component
{
    /// <summary>Radius of the spawn circle, in world units.</summary>
    public ValueReference<float> radius = new(2f);

    /// <summary>Seconds from the start of the area to its first enemy.</summary>
    public ValueReference<float> timeToStartSpawn = new(3f);

    /// <summary>Seconds between the icon's move to a spot and the enemy's appearance there; also the spacing of enemies.</summary>
    public ValueReference<float> delayBetweenEachSpawner = new(1f);

    /// <summary>The entries, spawned in list order.</summary>
    public List<SpawnData> listOfEnemies = new();

    /// <summary>Plays while the area spawns; scaled to the circle.</summary>
    public ParticleSystem spawnFX = null!;

    /// <summary>Marks the next spawn spot.</summary>
    public SceneObject warningIcon = null!;

    [NotCopied] private bool isAlreadyStarted;

    /// <summary>Every enemy this area will create: the plain sum of the quantities.</summary>
    public int TotalEnemies
    {
        get
        {
            int total = 0;
            foreach (var entry in listOfEnemies) total += entry.quantity;
            return total;
        }
    }

    /// <summary>True once the area has been started.</summary>
    public bool IsStarted => isAlreadyStarted;

    protected override void OnBeforeFirstFrame()
    {
        var manager = Running.Scene.FindFirst<GamePlayManager>();
        if (manager is not null) manager.currentEnemies += TotalEnemies;
    }

    /// <summary>Starts the area, once; later calls do nothing.</summary>
    public void StartSpawnerTime()
    {
        if (isAlreadyStarted) return;
        isAlreadyStarted = true;
        float r = radius.Value;
        spawnFX.Transform.LocalScale = new Vector3(r, r, r);
        StartRoutine(StartSpawn());
    }

    /// <summary>The spawn routine itself, for the caller to run.</summary>
    public IEnumerator StartSpawn()
    {
        float firstWait = timeToStartSpawn.Value - delayBetweenEachSpawner.Value;
        yield return firstWait > 0f ? new WaitSeconds(firstWait) : null;
        spawnFX.Play();
        foreach (var entry in listOfEnemies)
        {
            for (int i = 0; i < entry.quantity; i++)
            {
                var spot = Spot();
                warningIcon.Transform.Position = spot;
                warningIcon.SetActive(true);
                yield return new WaitSeconds(delayBetweenEachSpawner.Value);
                Spawn(entry, spot);
            }
        }
        warningIcon.SetActive(false);
        spawnFX.Stop();
    }

    /// <summary>A point of the solid unit ball times the radius, around the area, at the area's own height.</summary>
    private Vector3 Spot()
    {
        var p = Running.Random.InsideUnitSphere * radius.Value + Transform.Position;
        p.Y = Transform.Position.Y;
        return p;
    }

    private void Spawn(SpawnData entry, Vector3 spot)
    {
        var copy = GameObjectUtils.Instantiate(Running, entry.enemy);
        copy.Transform.SetParent(Transform, keepWorldPlacement: true);
        copy.Transform.Position = spot;
        var enemy = copy.GetComponent<EnemyAIManager>()!;
        enemy.enemyDrops = entry.dropSettings;
        enemy.StartGamePlay();
        enemy.mesh.LocalPosition = enemy.mesh.LocalPosition with { Y = -1f };
        enemy.mesh.MoveLocalYTo(0f, 1f);
    }
}
