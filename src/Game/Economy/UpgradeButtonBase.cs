using System.Globalization;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Economy;

/// <summary>
/// One upgrade on the upgrade panel, with its ladder. Buying moves it one rung up, takes the price from the
/// balance, writes the rung's values into shared variables that gameplay reads, and saves the rung under
/// <see cref="prefix"/>.
/// </summary>
/// <remarks>
/// The saved rung is outside input: the file can be edited or damaged. A saved rung below 0 is read as rung 0,
/// one past the top as the top rung, each with a warning, and the folded rung is saved back.
/// </remarks>
public class UpgradeButtonBase : Component
{
    /// <summary>Preference key of this upgrade's rung, and stem of its "Max" key.</summary>
    public string prefix = "";

    /// <summary>Receives the current rung's value.</summary>
    public SharedVariable<float> affectedValue = null!;

    /// <summary>The coin balance.</summary>
    public SharedVariable<int> coins = null!;

    /// <summary>This upgrade's current rung.</summary>
    public SharedVariable<int> currentLevel = null!;

    public UpgradeLevelSOBase upgradeLevels = null!;

    /// <summary>The current rung after a load; the rung on sale after a visual refresh.</summary>
    [NotCopied] public UpgradeLevelsSettingBase? currentSettingsBase;

    public Button myButton = null!;

    /// <summary>Raised whenever the values are (re)applied.</summary>
    public EventChannel updateValueEvent = null!;

    /// <summary>Shows the price of the next rung.</summary>
    public TextLabel price = null!;

    /// <summary>Shows the level label.</summary>
    public TextLabel level = null!;

    private int TopRung => upgradeLevels.GetCount() - 1;

    /// <summary>Answers "level loaded": restores the saved rung and applies it.</summary>
    public void OnLevelLoaded()
    {
        currentLevel.Value = SavedRungInRange();
        currentSettingsBase = upgradeLevels.GetUpgradeSettings(currentLevel.Value);
        UpdateValue();
        UpdateVisual();
    }

    /// <summary>Applies the values of <see cref="currentSettingsBase"/>.</summary>
    public virtual void UpdateValue()
    {
        affectedValue.Value = currentSettingsBase!.affectValue;
        updateValueEvent.Raise();
    }

    /// <summary>Shows the next rung's price and level, clickable when affordable; at the top, hides the price.</summary>
    public void UpdateVisual()
    {
        int lv = currentLevel.Value;
        if (lv + 1 >= upgradeLevels.GetCount())
        {
            myButton.Interactable = false;
            price.SceneObject.SetActive(false);
            return; // the level label keeps its last text
        }
        price.SceneObject.SetActive(true);
        currentSettingsBase = upgradeLevels.GetUpgradeSettings(lv + 1);
        price.Text = currentSettingsBase.levelCost.ToString(CultureInfo.InvariantCulture);
        level.Text = "Lv" + (lv + 1).ToString(CultureInfo.InvariantCulture);
        myButton.Interactable = coins.Value >= currentSettingsBase.levelCost;
    }

    /// <summary>Buys the next rung; run by <see cref="myButton"/>. The panel refreshes the visuals afterwards.</summary>
    public void OnClick()
    {
        int lv = currentLevel.Value;
        int n = upgradeLevels.GetCount();
        if (lv + 1 >= n) return; // nothing is on sale at the top
        // The rung on sale is always the next one, even if no refresh ran since the last purchase.
        currentSettingsBase = upgradeLevels.GetUpgradeSettings(lv + 1);
        if (coins.Value < currentSettingsBase.levelCost) return; // a purchase never takes the balance below its price

        coins.Value = coins.Value - currentSettingsBase.levelCost;
        affectedValue.Value = currentSettingsBase.affectValue;
        currentLevel.Value = Math.Clamp(lv + 1, 0, n);
        var preferences = Running.Preferences;
        preferences.SetInt(prefix, currentLevel.Value);
        UpdateValue();
        if (currentLevel.Value + 1 >= n) preferences.SetInt(prefix + "Max", 1);
    }

    /// <summary>Makes the button on this component's own object non-clickable.</summary>
    public void Disable()
    {
        var button = GetComponent<Button>();
        if (button is not null) button.Interactable = false;
    }

    private int SavedRungInRange()
    {
        var preferences = Running.Preferences;
        int saved = preferences.GetInt(prefix, 0);
        int inRange = Math.Clamp(saved, 0, Math.Max(0, TopRung));
        if (inRange == saved) return saved;
        Running.Log.Warning($"{GetType().Name}: the saved upgrade level {saved} under \"{prefix}\" is outside its ladder of {upgradeLevels.GetCount()} levels; using level {inRange}.");
        preferences.SetInt(prefix, inRange);
        return inRange;
    }
}

/// <summary>An upgrade that drives one value.</summary>
public class UpgradeButton : UpgradeButtonBase;
