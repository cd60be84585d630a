using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Flow;

/// <summary>
/// Connects the install-attribution service once when the application starts and again every time it comes
/// back from the background. Only one lives per run: a later one destroys itself when it is created.
/// </summary>
/// <remarks>
/// The API key comes from the game's settings (<see cref="Settings"/>, set by the host from "settings.json"
/// before the scene starts); it is never written in code and never logged.
/// </remarks>
public class OrvaneAttribution : Component
{
    private static OrvaneAttribution? instance;

    [NotCopied] private bool consentGiven;
    [NotCopied] private bool initialized;
    [NotCopied] private Attribution? attribution;

    /// <summary>The settings that hold the attribution API key. The host sets them once, at start-up.</summary>
    public static GameSettings Settings { get; set; } = GameSettings.Default;

    protected override void OnCreate()
    {
        // An instance left behind by another run (another engine in the same process) does not count.
        if (instance is null || instance.Engine != Engine)
        {
            instance = this;
            SceneObject.SurvivesSceneLoad = true;
            return;
        }
        Running.Log.Info("<color=red>destroy: " + SceneObject.Name + "</color>");
        Running.Scene.Destroy(SceneObject);
    }

    protected override void OnBeforeFirstFrame()
    {
        // The destruction of a second instance waits for the end of the frame; it must not connect meanwhile.
        if (instance != this) return;
        Initialization();
    }

    /// <summary>The first connect; runs once.</summary>
    public void Initialization()
    {
        if (initialized) return;
        initialized = true;
        Running.Log.Info("<color=yellow>ATTRIBUTION:initialization</color>");
        consentGiven = true;
        AttributionConnect();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!pause && consentGiven) AttributionConnect();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void AttributionConnect()
    {
        attribution ??= new Attribution(Settings.AttributionApiKey, Running.Log);
        attribution.Connect();
    }
}
