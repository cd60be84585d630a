using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Platform.Services;

/// <summary>
/// Holds the game's analytics service. <see cref="Shared"/> is absent (null) when analytics are
/// switched off or not set up; callers test it before reporting.
/// </summary>
public static class Analytics
{
    private static volatile IAnalytics? shared;

    /// <summary>The shared analytics service, or null when there is none.</summary>
    public static IAnalytics? Shared
    {
        get => shared;
        set => shared = value;
    }

    /// <summary>
    /// Sets <see cref="Shared"/> from the settings: a <see cref="JsonLinesAnalytics"/> writing into
    /// <paramref name="dataFolder"/> when analytics are enabled, else nothing. Returns the new value.
    /// </summary>
    public static IAnalytics? Configure(GameSettings settings, string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Shared = settings.AnalyticsEnabled ? new JsonLinesAnalytics(dataFolder, log) : null;
        if (!settings.AnalyticsEnabled) log.Info("Analytics are switched off in the settings.");
        return Shared;
    }
}
