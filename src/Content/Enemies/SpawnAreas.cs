using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Enemies;

/// <summary>
/// Makes a spawn area: the scorched circle with its rune ring, the swirl that plays while it spawns, the warning
/// marker of the next spot, and the spawner with its list. What starts it (the first finished stroke, in the built-in
/// scenes) is for the caller to wire to <see cref="AreaSpawner.StartSpawnerTime"/>.
/// </summary>
public static class SpawnAreas
{
    /// <summary>Fills <paramref name="area"/> (a template object or one in the scene) and returns its spawner.</summary>
    public static AreaSpawner Fill(SceneObject area, float radius, float startAfter, float every,
        IEnumerable<(SceneObject Enemy, int Count, EnemyDrops Drops)> entries)
    {
        EnemyEffects.SpawnMarking(area, radius);
        var swirl = EnemyEffects.SpawnSwirl(area);
        var icon = EnemyEffects.WarningIcon(area);
        var spawner = new AreaSpawner
        {
            radius = new ValueReference<float>(radius), timeToStartSpawn = new ValueReference<float>(startAfter),
            delayBetweenEachSpawner = new ValueReference<float>(every), spawnFX = swirl, warningIcon = icon,
        };
        foreach (var (enemy, count, drops) in entries)
            spawner.listOfEnemies.Add(new SpawnData { enemy = enemy, quantity = count, dropSettings = drops });
        area.AddComponent(spawner);
        return spawner;
    }
}
