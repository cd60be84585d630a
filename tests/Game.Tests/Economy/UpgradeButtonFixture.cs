using Drawbridge.Framework;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Economy;

/// <summary>Builds an upgrade button as a scene holds it: a button control with a price label and a level label.</summary>
public static class UpgradeButtonFixture
{
    /// <summary>Puts <paramref name="button"/> on a new object under <paramref name="parent"/>; its click buys, then refreshes <paramref name="panel"/>.</summary>
    public static T Build<T>(Transform parent, T button, string prefix, SharedVariable<float> value, SharedVariable<int> coins,
        EventChannel updateValueEvent, UpgradeUIManager panel) where T : UpgradeButtonBase
    {
        var obj = new SceneObject(prefix);
        obj.Transform.SetParent(parent, false);
        var control = obj.AddComponent(new Button());
        var price = new SceneObject("Price").AddComponent(new TextLabel());
        price.SceneObject.Transform.SetParent(obj.Transform, false);
        var level = new SceneObject("Level").AddComponent(new TextLabel());
        level.SceneObject.Transform.SetParent(obj.Transform, false);

        button.prefix = prefix;
        button.affectedValue = value;
        button.coins = coins;
        button.currentLevel = new SharedVariable<int>();
        button.myButton = control;
        button.updateValueEvent = updateValueEvent;
        button.price = price;
        button.level = level;
        obj.AddComponent(button);
        control.OnClick.Add(button, nameof(UpgradeButtonBase.OnClick));
        control.OnClick.Add(panel, nameof(UpgradeUIManager.OnButtonClick));
        return button;
    }
}
