using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Services;

/// <summary>Makes the game's analytics service from its settings; the host hands the result to the engine.</summary>
public static class Analytics
{
    /// <summary>
    /// A <see cref="JsonLinesAnalytics"/> writing into <paramref name="dataFolder"/> when analytics are enabled
    /// in <paramref name="settings"/>, else null (then progression reports are silent).
    /// </summary>
    public static IAnalytics? FromSettings(GameSettings settings, string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.AnalyticsEnabled) return new JsonLinesAnalytics(dataFolder, log);
        log.Info("Analytics are switched off in the settings.");
        return null;
    }
}
