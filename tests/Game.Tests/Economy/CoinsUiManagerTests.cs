/*
 * Checks that the coin display keeps the shared balance, the stored value and the label in step. A
 * Rig builds the display in its own headless run, and OnLevelLoaded then settles whether the
 * stored or the shared balance counts. Later changes of the balance reach the store through a
 * listener that calls UpdateText, which a test can leave out with saveOnChange. Two rigs over one
 * folder stand for a restart of the game.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Economy;
using Drawbridge.Game.Tests.Flow;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Storage;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Tests.Economy;

public class CoinsUiManagerTests
{
    private sealed class Rig
    {
        public Rig(int initialBalance = 0, IPreferences? preferences = null, bool saveOnChange = true)
        {
            Preferences = preferences ?? new MemoryPreferences();
            Run = new HeadlessRunner(new Engine(Log.Silent(), Preferences));
            Coins = new SharedVariable<int>(initialBalance);
            var obj = new SceneObject("Coins");
            Label = new SceneObject("Coins Text").AddComponent(new TextLabel());
            Label.SceneObject.Transform.SetParent(obj.Transform, false);
            Manager = obj.AddComponent(new CoinsUiManager { text = Label, currentCoins = Coins });
            // The listener calls UpdateText without handing over the new balance, so the method
            // has to take the amount from currentCoins.
            if (saveOnChange) IntEventListener.Wire(obj, Coins.Changed, Manager, nameof(CoinsUiManager.UpdateText), passValue: false);
            Run.Scene.Add(obj);
            Run.Frame();
        }

        public IPreferences Preferences { get; }
        public HeadlessRunner Run { get; }
        public SharedVariable<int> Coins { get; }
        public TextLabel Label { get; }
        public CoinsUiManager Manager { get; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void A_first_run_seeds_the_store_from_the_balance(int initial)
    {
        var rig = new Rig(initial);
        rig.Manager.OnLevelLoaded();
        // The fallback of -1 tells a stored 0 from a missing key, which matters for the case that
        // starts with no coins.
        Assert.Equal(initial, rig.Preferences.GetInt("Coins", -1));
        Assert.Equal($"{initial}", rig.Label.Text);
    }

    [Fact]
    public void The_stored_balance_wins_at_a_level_load()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("Coins", 340);
        var rig = new Rig(initialBalance: 50, preferences);
        rig.Manager.OnLevelLoaded();
        Assert.Equal(340, rig.Coins.Value);
        Assert.Equal("340", rig.Label.Text);
    }

    /// <summary>
    /// The first case shows that the sum is not held at zero: 20 - 30 is shown and saved as -10.
    /// </summary>
    [Theory]
    [InlineData(20, -30, "-10")]
    [InlineData(999, 1001, "2000")] // no grouping
    public void Collected_coins_are_added_shown_and_saved(int balance, int collected, string shown)
    {
        var rig = new Rig(balance);
        rig.Manager.OnLevelLoaded();
        rig.Manager.OnCollectCoins(collected);
        Assert.Equal(shown, rig.Label.Text);
        Assert.Equal(balance + collected, rig.Preferences.GetInt("Coins"));
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 0)] // the change never passed through the display: the next load restores the stored value
    public void A_reward_survives_a_restart_only_when_the_display_saved_it(bool saveOnChange, int afterRestart)
    {
        using var folder = new TempFolder();
        var first = new Rig(0, new FilePreferences(folder.Path, Log.Silent()), saveOnChange);
        first.Manager.OnLevelLoaded();
        // Sets the shared variable directly instead of calling OnCollectCoins, so the listener is
        // the only route by which the 100 coins can be saved.
        first.Coins.Value += 100; // a won level
        first.Run.Frame();
        first.Run.Engine.Shutdown();

        // The second rig shares no variable and no preferences object with the first. Its balance
        // starts at 0, so a 100 can only have come from the folder.
        var second = new Rig(0, new FilePreferences(folder.Path, Log.Silent()), saveOnChange);
        second.Manager.OnLevelLoaded();
        Assert.Equal(afterRestart, second.Coins.Value);
        Assert.Equal($"{afterRestart}", second.Label.Text);
    }
}
