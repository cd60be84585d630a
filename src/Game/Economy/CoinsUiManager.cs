using System.Globalization;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Game.Economy;

/// <summary>
/// Shows the coin balance and is the one place that saves it under "Coins" and restores it. Changes made
/// elsewhere (level rewards, upgrade prices) reach the screen and the store when <see cref="UpdateText"/> next
/// runs, so the scene runs it on the balance's changed channel.
/// </summary>
public class CoinsUiManager : Component
{
    public const string CoinsKey = "Coins";

    /// <summary>Where the balance is shown.</summary>
    public TextLabel text = null!;

    /// <summary>The balance.</summary>
    public SharedVariable<int> currentCoins = null!;

    /// <summary>Answers "level loaded": the stored balance wins (seeded from the variable on a first run).</summary>
    public void OnLevelLoaded()
    {
        var preferences = Running.Preferences;
        if (!preferences.HasKey(CoinsKey)) preferences.SetInt(CoinsKey, currentCoins.Value);
        currentCoins.Value = preferences.GetInt(CoinsKey, 0);
        UpdateText();
    }

    /// <summary>Shows the balance as a plain number and saves it.</summary>
    public void UpdateText()
    {
        text.Text = currentCoins.Value.ToString(CultureInfo.InvariantCulture);
        Running.Preferences.SetInt(CoinsKey, currentCoins.Value);
    }

    public void OnCollectCoins(int coins)
    {
        currentCoins.Value = currentCoins.Value + coins;
        UpdateText();
    }
}
