using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Tweening;
using Orvane.Utility;

namespace Drawbridge.Game.Combat;

/// <summary>
/// Pays out a dead enemy's drop table into the card bar on the same object: each row adds its quantity, plus the
/// <see cref="Revenue"/> bonus, to the card of its material at once, and five pickups fly from around the enemy to
/// that card, where they vanish. The pickups are only what the player sees; the count has changed already.
/// </summary>
public class EnemyDropsManager : Component
{
    /// <summary>Pickups sent to the card for each row, whatever its quantity.</summary>
    public const int PickupsPerRow = 5;

    /// <summary>How far from the enemy, on the ground, pickups start.</summary>
    public const float PickupRadius = 2f;

    /// <summary>Seconds a pickup flies.</summary>
    public const float FlightSeconds = 1f;

    /// <summary>Pickup templates by drop type: wood, oil (fire), arrows.</summary>
    public List<SceneObject> dropsPrefabs = new();

    /// <summary>The card bar on the same object.</summary>
    [NotCopied] public CardsUiManager cardsUIManager = null!;

    /// <summary>Bonus fraction: a row adds its quantity plus the integer part of this times the quantity.</summary>
    public SharedVariable<float> Revenue = null!;

    /// <summary>Uniform scale of every pickup.</summary>
    public float scale = 1f;

    protected override void OnCreate() => cardsUIManager = GetComponent<CardsUiManager>()!;

    /// <summary>Pays out <paramref name="enemy"/>'s drop table; bound to the enemies' dying announcement.</summary>
    public void OnEnemyDie(SceneObject enemy)
    {
        var table = enemy.GetComponent<EnemyAIManager>()?.enemyDrops;
        if (table is null) return;
        var rows = table.EnemyDropsSettingsList;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var template = GetProperPrefab(row);
            var icon = GetIcon(row);
            if (icon is null) continue; // no card of that material in this level
            int q = row.Quantity;
            int bonus = (int)(Revenue.Value * q);
            icon.GetComponent<CardButton>()?.UpdateText(q + bonus);
            for (int k = 0; k < PickupsPerRow; k++) SendPickup(template, enemy.Transform, icon.Transform.Position);
        }
    }

    /// <summary>The pickup template of the row's drop type.</summary>
    public SceneObject GetProperPrefab(EnemyDropsSettings settings) => dropsPrefabs[Index(settings.DropType)];

    /// <summary>The card button of the row's material, or none when the level has no such card.</summary>
    public SceneObject? GetIcon(EnemyDropsSettings settings) => cardsUIManager.GetCardButtonByType(MaterialOf(settings.DropType));

    /// <summary>The card material a drop type refills.</summary>
    public static MaterialType MaterialOf(EnemyDropTypes type) => type switch
    {
        EnemyDropTypes.Wood => MaterialType.Wood,
        EnemyDropTypes.Oil => MaterialType.Fire,
        EnemyDropTypes.Arrows => MaterialType.Arrow,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "A drop type is Wood, Oil or Arrows."),
    };

    private static int Index(EnemyDropTypes type) => type switch
    {
        EnemyDropTypes.Wood => 0,
        EnemyDropTypes.Oil => 1,
        EnemyDropTypes.Arrows => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "A drop type is Wood, Oil or Arrows."),
    };

    private void SendPickup(SceneObject template, Transform enemy, Vector3 card)
    {
        var pickup = GameObjectUtils.Instantiate(Running, template);
        pickup.Transform.LocalScale = new Vector3(scale);
        pickup.Transform.Position = GameObjectUtils.GetRandomInRadius(enemy, PickupRadius, addTransform: true, clearY: true);
        var scene = Running.Scene;
        pickup.Transform.MoveTo(card, FlightSeconds).WhenComplete(() => scene.Destroy(pickup));
    }
}
