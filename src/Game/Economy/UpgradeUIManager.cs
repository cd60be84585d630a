using Drawbridge.Platform.Core;

namespace Drawbridge.Game.Economy;

/// <summary>The upgrade panel: restores every upgrade on each level load and refreshes them all after a purchase.</summary>
public class UpgradeUIManager : Component
{
    /// <summary>The upgrades it refreshes: the active ones on its object and below, in hierarchy order.</summary>
    [NotCopied] internal List<UpgradeButtonBase> _upgradeButtonBases = new();

    protected override void OnCreate() => _upgradeButtonBases = ActiveButtons();

    /// <summary>Answers "level loaded".</summary>
    public void OnLevelLoaded()
    {
        _upgradeButtonBases = ActiveButtons();
        foreach (var button in _upgradeButtonBases)
        {
            button.SceneObject.SetActive(true);
            button.OnLevelLoaded();
        }
    }

    /// <summary>Runs after any purchase: the lowered balance changes what every other upgrade can afford.</summary>
    public void OnButtonClick()
    {
        foreach (var button in _upgradeButtonBases) button.UpdateVisual();
    }

    // While the panel is being created its children are not yet marked active in the scene, so activity is
    // read from each object's own switch, up to the panel.
    private List<UpgradeButtonBase> ActiveButtons()
    {
        var buttons = SceneObject.GetComponentsInChildren<UpgradeButtonBase>(includeInactive: true);
        buttons.RemoveAll(b => !ActiveUpToPanel(b.SceneObject));
        return buttons;
    }

    private bool ActiveUpToPanel(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf) return false;
            if (o == SceneObject) return true;
        }
        return true;
    }
}
