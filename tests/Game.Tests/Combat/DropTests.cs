/*
 * Checks what a dying enemy pays out: stock added to the material cards at once, and pickups that
 * fly to those cards for show. The constructor builds a card bar for arrows and wood, then
 * connects the drops manager to the rig's death channel, so Kill reaches it by way of a real
 * death. Tests that need the moment of payout itself, or an exception from it, call OnEnemyDie
 * directly. Stock and Pickups read the two results separately, since the stock does not wait for
 * the pickups to land.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Game.Combat;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Combat;

public class DropTests
{
    private readonly EnemyRig rig = new();
    private readonly SharedVariable<float> revenue = new(0f);
    private readonly EnemyDropsManager drops;
    private readonly CardsUiManager cards;

    public DropTests()
    {
        var bar = rig.Scene.CreateObject("Card Bar");
        bar.Transform.Position = new Vector3(0f, 20f, -20f);
        var settings = new LevelSettings();
        // Only arrows and wood get a card, each starting at 10. Oil has a pickup but no card,
        // which the test of the skipped row relies on.
        foreach (var m in new[] { MaterialType.Arrow, MaterialType.Wood })
            settings.MaterialsSettingsList.Add(new MaterialsData { materialType = m, Quantity = 10, MaterialsToDraw = 1 });
        cards = bar.AddComponent(new CardsUiManager { levelSettings = settings, cardsUI = CardTemplate(), onMaterialClicked = new EventChannel() });
        var pickups = new[] { "Wood Pickup", "Oil Pickup", "Arrow Pickup" }.Select(n => new SceneObject(n)).ToList();
        drops = bar.AddComponent(new EnemyDropsManager { dropsPrefabs = pickups, Revenue = revenue, scale = 0.5f });
        // The cards must exist before the first death, because a payout to a material without a
        // card is skipped.
        cards.OnLevelLoaded();
        rig.Died.Connect(drops.OnEnemyDie);
    }

    private static SceneObject CardTemplate()
    {
        var card = new SceneObject("Card");
        var label = new SceneObject("Stock");
        label.Transform.SetParent(card.Transform);
        var text = label.AddComponent(new TextLabel());
        card.AddComponent(new CardButton { quantity = text, icon = card.AddComponent(new Image()), BGImage = card.AddComponent(new Image()) });
        return card;
    }

    /// <summary>
    /// Reads the stock through the card, so it works only for a material the level has; for oil the
    /// lookup finds no card and this fails.
    /// </summary>
    private int Stock(MaterialType m) => cards.GetCardButtonByType(m)!.GetComponent<CardButton>()!.myMaterialData!.currentMaterials;

    /// <summary>
    /// The pickup templates are not in the scene, so only launched pickups are found. The list is a
    /// snapshot and can still be examined after the pickups have vanished.
    /// </summary>
    private List<SceneObject> Pickups() => rig.Scene.RootObjects.Where(o => o.Name.EndsWith("Pickup", StringComparison.Ordinal)).ToList();

    private void Kill(params EnemyDropsSettings[] rows)
    {
        var enemy = rig.Place(rig.Template(health: 1, drops: new EnemyDrops("table", rows)), new Vector3(2f, 3f, 5f));
        rig.Run.Frame();
        enemy.TakeDamage(1);
        rig.Run.Seconds(0.55f); // the death delay: the table is paid out as the enemy is announced
    }

    /// <summary>
    /// The gain is the quantity plus quantity times bonus, cut towards zero. Wood 3 at 0.5 gives 3
    /// + 1 = 4, and at -0.5 gives 3 - 1 = 2, where rounding down would give 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 2, 4, 3)]
    [InlineData(0f, 3, 2, 3, 2)]
    [InlineData(-0.5f, 3, 0, 2, 0)]
    [InlineData(0.5f, 0, 1, 0, 1)]
    public void Each_row_adds_its_quantity_and_the_truncated_bonus_to_its_card_at_once(float bonus, int wood, int arrows, int woodGain, int arrowGain)
    {
        revenue.Value = bonus;
        Kill(new EnemyDropsSettings(EnemyDropTypes.Wood, wood), new EnemyDropsSettings(EnemyDropTypes.Arrows, arrows));
        Assert.Equal(10 + woodGain, Stock(MaterialType.Wood));
        Assert.Equal(10 + arrowGain, Stock(MaterialType.Arrow));
        // Five pickups for each row, whatever its quantity: a row of 0 still launches five.
        Assert.Equal(10, Pickups().Count);
    }

    [Fact]
    public void Pickups_start_on_the_ground_near_the_enemy_fly_to_their_card_and_vanish_there()
    {
        Kill(new EnemyDropsSettings(EnemyDropTypes.Wood, 2), new EnemyDropsSettings(EnemyDropTypes.Wood, 1));
        var flying = Pickups();
        Assert.Equal(10, flying.Count);
        Assert.All(flying, p => Assert.Equal("Wood Pickup", p.Name));
        Assert.All(flying, p => Assert.Equal(new Vector3(0.5f), p.Transform.LocalScale));
        Assert.Equal(13, Stock(MaterialType.Wood));
        var card = cards.GetCardButtonByType(MaterialType.Wood)!.Transform.Position;
        // The payout came about 0.05 s before Kill returned, so this looks at the pickups some
        // 0.55 s into their flight, and the next wait takes them to about 1.1 s.
        rig.Run.Seconds(0.5f);
        Assert.All(flying, p => Assert.True(p.Exists() && p.Transform.Position.Y > 1f));
        rig.Run.Seconds(0.55f);
        Assert.All(flying, p => Assert.False(p.Exists()));
    }

    [Fact]
    public void Pickups_start_at_ground_level_within_two_units_of_a_raised_enemy()
    {
        var enemy = rig.Place(rig.Template(health: 1, speed: 0f, drops: new EnemyDrops("t", new EnemyDropsSettings(EnemyDropTypes.Arrows, 1))), new Vector3(2f, 3f, 5f));
        rig.Run.Frame();
        var at = enemy.Transform.Position;
        // Called directly, with no frame run afterwards, so the pickups are still where they
        // started. The enemy stands at height 3, hence the separate checks of height and of flat
        // distance.
        drops.OnEnemyDie(enemy.SceneObject);
        foreach (var p in Pickups())
        {
            Assert.Equal(0f, p.Transform.Position.Y);
            Assert.True(Vector2.Distance(new(p.Transform.Position.X, p.Transform.Position.Z), new(at.X, at.Z)) <= 2f);
        }
    }

    [Fact]
    public void A_row_whose_card_the_level_lacks_is_skipped_and_the_rest_are_paid()
    {
        Kill(new EnemyDropsSettings(EnemyDropTypes.Oil, 4), new EnemyDropsSettings(EnemyDropTypes.Arrows, 2));
        Assert.Equal(12, Stock(MaterialType.Arrow));
        Assert.Equal(5, Pickups().Count);
        Assert.All(Pickups(), p => Assert.Equal("Arrow Pickup", p.Name));
    }

    [Fact]
    public void An_empty_table_changes_no_card()
    {
        Kill();
        Assert.Equal(10, Stock(MaterialType.Wood));
        Assert.Empty(Pickups());
    }

    [Fact]
    public void A_drop_type_outside_its_values_is_an_argument_out_of_range_error_that_ends_the_payout_at_that_row()
    {
        var enemy = rig.Place(rig.Template(drops: new EnemyDrops("bad",
            new EnemyDropsSettings(EnemyDropTypes.Wood, 1), new EnemyDropsSettings((EnemyDropTypes)7, 1), new EnemyDropsSettings(EnemyDropTypes.Arrows, 1))), Vector3.Zero);
        rig.Run.Frame();
        // Rows are paid in order and nothing is taken back: the wood row before the bad one has
        // raised its card to 11, and the arrow row after it is not reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => drops.OnEnemyDie(enemy.SceneObject));
        Assert.Equal(11, Stock(MaterialType.Wood));
        Assert.Equal(10, Stock(MaterialType.Arrow));
    }
}
