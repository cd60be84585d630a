using Drawbridge.Framework;

namespace Drawbridge.Game.Economy;

/// <summary>An upgrade whose rungs also set attack and health; its ladder must be an <see cref="UpgradeLevelsManPower"/>.</summary>
public class UpgradeManPowerButton : UpgradeButtonBase
{
    /// <summary>Raised after the attack value is applied.</summary>
    public EventChannel updateAttackValueEvent = null!;

    /// <summary>Raised after the health value is applied.</summary>
    public EventChannel updateHPValueEvent = null!;

    public ValueReference<int> attack = new();
    public ValueReference<int> HP = new();

    public override void UpdateValue()
    {
        var rung = (ManPowerUpgradeSettings)currentSettingsBase!;
        affectedValue.Value = rung.affectValue;
        attack.Value = rung.attack;
        HP.Value = rung.HP;
        updateValueEvent.Raise();
        updateAttackValueEvent.Raise();
        updateHPValueEvent.Raise();
    }
}
