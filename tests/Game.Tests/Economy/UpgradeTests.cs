/*
 * Checks the sale of upgrades: what a purchase costs, which value it applies, what is saved and
 * how the buttons look afterwards. UpgradePanelRig holds the panel, the coins, the preferences and
 * a captured log; Add hangs buttons under the panel, and Begin puts it into the scene and loads
 * the level. Buttons must be added before Begin, because the panel finds them while it is created.
 * A click on the control buys and then refreshes the whole panel, while a direct call of OnClick
 * buys without that refresh.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Economy;

/// <summary>An upgrade panel with buttons as a scene holds them: a button control, a price label and a level label each.</summary>
public sealed class UpgradePanelRig
{
    /// <summary>
    /// Leaves the panel object outside the scene so that buttons can still be added. Without
    /// preferences given, each rig gets an empty store of its own.
    /// </summary>
    public UpgradePanelRig(IPreferences? preferences = null, int balance = 0)
    {
        Log = Log.Capturing(out var capture);
        Capture = capture;
        Preferences = preferences ?? new MemoryPreferences();
        Run = new HeadlessRunner(new Engine(Log, Preferences));
        Coins = new SharedVariable<int>(balance);
        PanelObject = new SceneObject("Upgrade Panel");
        Panel = PanelObject.AddComponent(new UpgradeUIManager());
    }

    public Log Log { get; }
    public LogCapture Capture { get; }
    public IPreferences Preferences { get; }
    public HeadlessRunner Run { get; }
    public SharedVariable<int> Coins { get; }
    public SceneObject PanelObject { get; }
    public UpgradeUIManager Panel { get; }
    public List<string> Raised { get; } = new();

    /// <summary>
    /// A rung's index is the saved level, and its cost is the price of stepping up to it from the
    /// rung below. Rung 0 is in effect without a purchase, so its cost is not charged.
    /// </summary>
    public static UpgradeLevels Ladder(params (int Cost, float Value)[] rungs) => new()
    {
        upgradeLevels = rungs.Select(r => new UpgradeLevelsSettingBase { levelCost = r.Cost, affectValue = r.Value }).ToList(),
    };

    public static UpgradeLevelsManPower ManPowerLadder(params (int Cost, float Value, int Attack, int HP)[] rungs) => new()
    {
        upgradeLevels = rungs.Select(r => new ManPowerUpgradeSettings { levelCost = r.Cost, affectValue = r.Value, attack = r.Attack, HP = r.HP }).ToList(),
    };

    /// <summary>
    /// Buttons of one rig write to the same list, so it shows the order of raises across buttons as
    /// well as within one.
    /// </summary>
    public EventChannel Channel(string name)
    {
        var channel = new EventChannel { Name = name, ReplayBufferSize = 0 };
        channel.Connect(() => Raised.Add(name));
        return channel;
    }

    /// <summary>Adds a button under the panel; its click buys and then refreshes the panel.</summary>
    public T Add<T>(T button, string prefix, UpgradeLevelSOBase ladder, SharedVariable<float>? value = null) where T : UpgradeButtonBase
    {
        // The ladder is set first because Build attaches the button to its object, and the button
        // should be complete by then. Without a value given, the button gets a variable of its
        // own, so it cannot affect another upgrade.
        button.upgradeLevels = ladder;
        return UpgradeButtonFixture.Build(PanelObject.Transform, button, prefix, value ?? new SharedVariable<float>(), Coins,
            Channel($"{prefix} value"), Panel);
    }

    /// <summary>
    /// Call this after the last Add. The order matters: entering the scene lets the panel collect
    /// its buttons, and the level load then restores their saved rungs and fills the labels.
    /// </summary>
    public UpgradePanelRig Begin()
    {
        Run.Scene.Add(PanelObject);
        Run.Frame();
        Panel.OnLevelLoaded();
        return this;
    }
}

public class UpgradeTests
{
    /// <summary>
    /// Reads the price object's own active flag, not that of its parents. The texts are returned
    /// even when the price is hidden, so they can still hold what was written before.
    /// </summary>
    private static (bool Clickable, bool PriceShown, string Price, string Level) Face(UpgradeButtonBase b) =>
        (b.myButton.Interactable, b.price.SceneObject.ActiveSelf, b.price.Text, b.level.Text);

    [Fact]
    public void Buying_takes_the_price_applies_the_rung_and_saves_it()
    {
        var rig = new UpgradePanelRig(balance: 120);
        var speed = new SharedVariable<float>();
        var button = rig.Add(new UpgradeButton(), "FireRate", UpgradePanelRig.Ladder((0, 1f), (100, 1.5f), (250, 2f)), speed);
        rig.Begin();

        Assert.Equal(1f, speed.Value); // rung 0 is in effect before anything is bought
        // The price is that of the next rung, while the level label counts from one: level 0 shows
        // "Lv1" and the 100 for rung 1.
        Assert.Equal((true, true, "100", "Lv1"), Face(button));

        button.myButton.Click();
        Assert.Equal(20, rig.Coins.Value);
        Assert.Equal(1.5f, speed.Value);
        Assert.Equal(1, button.currentLevel.Value);
        Assert.Equal(1, rig.Preferences.GetInt("FireRate"));
        Assert.False(rig.Preferences.HasKey("FireRateMax"));
        // The 20 coins left do not cover the 250 for rung 2, so the button is blocked although the
        // top is not reached and the price stays visible.
        Assert.Equal((false, true, "250", "Lv2"), Face(button));
    }

    [Fact]
    public void Reaching_the_top_rung_marks_it_and_hides_the_price()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("FireRate", 1);
        var rig = new UpgradePanelRig(preferences, balance: 250);
        var button = rig.Add(new UpgradeButton(), "FireRate", UpgradePanelRig.Ladder((0, 1f), (100, 1.5f), (250, 2f)));
        rig.Begin();

        // The balance equals the price exactly, which is enough: 250 - 250 leaves 0.
        button.myButton.Click();
        Assert.Equal(0, rig.Coins.Value);
        Assert.Equal(2, preferences.GetInt("FireRate"));
        Assert.Equal(1, preferences.GetInt("FireRateMax"));
        // At the top the price object is hidden but the labels are not rewritten. "250" and "Lv2"
        // still date from level 1, so "Lv3" is not expected here.
        Assert.Equal((false, false, "250", "Lv2"), Face(button));

        button.OnClick(); // nothing is on sale at the top
        Assert.Equal(0, rig.Coins.Value);
        Assert.Equal(2, button.currentLevel.Value);
    }

    [Fact]
    public void A_ladder_of_one_rung_is_never_on_sale()
    {
        var rig = new UpgradePanelRig(balance: 1000);
        var button = rig.Add(new UpgradeButton(), "Only", UpgradePanelRig.Ladder((0, 3f)));
        rig.Begin();
        // With one rung, level 0 is already the top. The labels are never filled, yet the rung's
        // value of 3 is applied.
        Assert.Equal((false, false, "", ""), Face(button));
        Assert.Equal(3f, button.affectedValue.Value);
    }

    [Fact]
    public void A_purchase_refreshes_what_the_other_upgrades_can_afford()
    {
        var rig = new UpgradePanelRig(balance: 150);
        var cheap = rig.Add(new UpgradeButton(), "Cheap", UpgradePanelRig.Ladder((0, 0f), (100, 1f), (100, 2f)));
        var dear = rig.Add(new UpgradeButton(), "Dear", UpgradePanelRig.Ladder((0, 0f), (120, 1f)));
        rig.Begin();
        Assert.True(dear.myButton.Interactable);

        // 150 - 100 leaves 50, too little for the 120 of the other upgrade and for the next 100 of
        // this one. The other button learns of it only through the panel refresh that follows the
        // purchase. The third rung keeps the cheap upgrade below its top, so the price alone
        // blocks it.
        cheap.myButton.Click();
        Assert.Equal(50, rig.Coins.Value);
        Assert.False(dear.myButton.Interactable);
        Assert.False(cheap.myButton.Interactable);
    }

    [Fact]
    public void A_purchase_the_balance_cannot_cover_is_refused()
    {
        var rig = new UpgradePanelRig(balance: 120);
        var button = rig.Add(new UpgradeButton(), "FireRate", UpgradePanelRig.Ladder((0, 1f), (100, 1.5f), (250, 2f)));
        rig.Begin();
        // Calling OnClick directly goes round the control and its clickable state, so the purchase
        // must check the balance itself. The first call takes 100 of 120, and the second would
        // need 250.
        button.OnClick();
        button.OnClick(); // no refresh in between, and 20 coins left
        Assert.Equal(20, rig.Coins.Value);
        Assert.Equal(1, button.currentLevel.Value);
        Assert.Equal(1.5f, button.affectedValue.Value);
    }

    [Fact]
    public void A_saved_rung_is_restored_at_the_next_level_load()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("Troops", 2);
        var rig = new UpgradePanelRig(preferences);
        var attack = new SharedVariable<int>();
        var hp = new SharedVariable<int>();
        var button = new UpgradeManPowerButton
        {
            attack = ValueReference<int>.Of(attack),
            HP = ValueReference<int>.Of(hp),
            updateAttackValueEvent = rig.Channel("attack"),
            updateHPValueEvent = rig.Channel("HP"),
        };
        rig.Add(button, "Troops", UpgradePanelRig.ManPowerLadder((0, 1f, 10, 100), (50, 1.2f, 12, 120), (90, 1.4f, 15, 150)));
        rig.Begin();

        // Saved level 2 picks the third rung, and all three of its numbers have to arrive
        // together.
        Assert.Equal((1.4f, 15, 150), (button.affectedValue.Value, attack.Value, hp.Value));
        Assert.Equal(["Troops value", "attack", "HP"], rig.Raised);
        Assert.Equal((false, false), (button.myButton.Interactable, button.price.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// A level is moved to the nearest end of the ladder: -1 becomes 0, and 3 becomes 2, the last
    /// index of three rungs. With int.MaxValue, adding one before the range check would wrap to a
    /// negative number and end at the wrong rung.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 2)]
    [InlineData(int.MaxValue, 2)]
    public void A_saved_rung_outside_the_ladder_is_folded_into_it_with_a_warning(int saved, int expected)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("FireRate", saved);
        var rig = new UpgradePanelRig(preferences, balance: 1000);
        var button = rig.Add(new UpgradeButton(), "FireRate", UpgradePanelRig.Ladder((0, 1f), (100, 1.5f), (250, 2f)));
        rig.Begin();

        Assert.Equal(expected, button.currentLevel.Value);
        Assert.Equal(new[] { 1f, 1.5f, 2f }[expected], button.affectedValue.Value);
        // The corrected level is written back to the store, which is why a later load finds
        // nothing to warn about.
        Assert.Equal(expected, preferences.GetInt("FireRate"));
        Assert.Contains($"saved upgrade level {saved}", Assert.Single(rig.Capture.At(LogLevel.Warning)).Text);

        rig.Panel.OnLevelLoaded(); // repaired: no second warning
        Assert.Single(rig.Capture.At(LogLevel.Warning));
    }

    [Fact]
    public void The_panel_refreshes_its_active_buttons_in_hierarchy_order()
    {
        var rig = new UpgradePanelRig(balance: 10);
        var first = rig.Add(new UpgradeButton(), "First", UpgradePanelRig.Ladder((0, 0f), (5, 1f)));
        var hidden = rig.Add(new UpgradeButton(), "Hidden", UpgradePanelRig.Ladder((0, 0f), (5, 1f)));
        var last = rig.Add(new UpgradeButton(), "Last", UpgradePanelRig.Ladder((0, 0f), (5, 1f)));
        // Has to happen before the panel enters the scene, since the list of buttons is gathered
        // at that moment and leaves out inactive ones.
        hidden.SceneObject.SetActive(false);
        // Begin is not used here, so that the list can be checked before the level load raises
        // anything.
        rig.Run.Scene.Add(rig.PanelObject);
        Assert.Equal([first, last], rig.Panel._upgradeButtonBases); // found while the panel was created

        rig.Panel.OnLevelLoaded();
        Assert.Equal(["First value", "Last value"], rig.Raised);
        Assert.Equal("", hidden.price.Text);
    }

    [Fact]
    public void Disable_makes_the_own_button_not_clickable()
    {
        var rig = new UpgradePanelRig(balance: 1000);
        var button = rig.Add(new UpgradeButton(), "FireRate", UpgradePanelRig.Ladder((0, 1f), (100, 1.5f)));
        rig.Begin();
        // The 1000 coins would cover the price of 100, so an unchanged balance can only come from
        // the disabled control. The click goes through the control because OnClick itself would
        // pass it by.
        button.Disable();
        button.myButton.Click();
        Assert.Equal(1000, rig.Coins.Value);
    }
}
