using System.Globalization;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Flow;

/// <summary>
/// Reports level progression to the publisher's analytics: a start, a completion and a failure, each named
/// after the current level number. Every call sends one event; how often they come is up to the channels
/// wired to them.
/// </summary>
public class TelvoAdapter : Component
{
    /// <summary>The level number to report.</summary>
    internal SharedVariable<int> CurrentLevel = null!;

    private const string prefix = "Level ";

    /// <summary>The analytics service, or null when there is none (then reports are silent no-ops).</summary>
    private IAnalytics? TelvoInstance => Engine?.Analytics;

    public void Telvo_LevelStart() => Report(ProgressionStatus.Start, "Telvo_LevelStart_Tracked");

    public void Telvo_LevelComplete() => Report(ProgressionStatus.Complete, "Telvo_LevelComplete_Tracked");

    public void Telvo_LevelFail() => Report(ProgressionStatus.Fail, "Telvo_LevelFail_Tracked");

    private void Report(ProgressionStatus status, string logLine)
    {
        var telvo = TelvoInstance;
        if (telvo is null) return;
        Running.Log.Info(logLine);
        telvo.ProgressionEvent(status, GetLevelProgressionString(), 0);
    }

    /// <summary>"Level " and the level number in at least three digits: Level 007, Level 042, Level 1234, Level -007.</summary>
    private string GetLevelProgressionString() => prefix + CurrentLevel.Value.ToString("D3", CultureInfo.InvariantCulture);
}
