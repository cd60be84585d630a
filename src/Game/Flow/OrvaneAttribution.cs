using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Drawbridge.Game.Flow;

/// <summary>
/// Connects the install-attribution service once when the application starts and again every time it comes
/// back from the background. Only one lives per run: a later one destroys itself when it is created.
/// </summary>
/// <remarks>
/// The API key comes from the game's settings (<see cref="Engine.Settings"/>, handed to the engine by the host
/// from "settings.json"); it is never written in code and never logged.
/// </remarks>
public class OrvaneAttribution : Component
{
    [NotCopied] private bool consentGiven;
    [NotCopied] private bool initialized;
    [NotCopied] private Attribution? attribution;

    protected override void OnCreate()
    {
        // The one instance is kept per engine, so another run in the same process does not count.
        var instance = Running.Assets.InstanceOf<OrvaneAttribution>();
        if (instance is null || instance.IsDestroyed)
        {
            Running.Assets.SetInstance(this);
            SceneObject.SurvivesSceneLoad = true;
            return;
        }
        Running.Log.Info("<color=red>destroy: " + SceneObject.Name + "</color>");
        Running.Scene.Destroy(SceneObject);
    }

    protected override void OnBeforeFirstFrame()
    {
        // The destruction of a second instance waits for the end of the frame; it must not connect meanwhile.
        if (Running.Assets.InstanceOf<OrvaneAttribution>() != this) return;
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
        if (Engine is { } engine && engine.Assets.InstanceOf<OrvaneAttribution>() == this) engine.Assets.SetInstance<OrvaneAttribution>(null);
    }

    private void AttributionConnect()
    {
        attribution ??= new Attribution(Running.Settings.AttributionApiKey, Running.Log);
        attribution.Connect();
    }
}
