using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// Builds a level's draw system: the component wired to the drawing's shared channels, with a chalky stroke line under
/// the pieces. The pieces become the draw system's children, so they go with the level that holds it.
/// </summary>
public static class DrawSystemBuilder
{
    public const string Name = "Draw System";

    /// <param name="level">The level (or any object of it) the draw system goes under.</param>
    /// <param name="gameplayStart">Raised when gameplay starts: strokes are accepted from then on.</param>
    /// <param name="gameplayStops">Raised when gameplay ends (a win, a fail): strokes are no longer accepted.</param>
    /// <param name="surface">The navigation surface rebuilt after each finished stroke, so that enemies walk round the wood.</param>
    public static DrawSystem Build(SceneObject level, DrawingAssets assets, EventChannel gameplayStart, EventChannel[] gameplayStops, NavigationSurface? surface = null)
    {
        var obj = new SceneObject(Name);
        obj.Transform.SetParent(level.Transform, false);
        var line = obj.AddComponent(new LineRenderer
        {
            StartWidth = 0.22f,
            EndWidth = 0.3f,
            StartColour = new Colour(1f, 1f, 1f, 0.55f),
            EndColour = new Colour(1f, 0.93f, 0.5f, 0.8f),
            SharedMaterial = new Material("Stroke", "Unlit") { Transparent = true },
            CastShadows = false,
        });
        var draw = obj.AddComponent(new DrawSystem
        {
            levelSettings = assets.CurrentLevelSettings,
            floorLayer = DrawingLayers.FloorMask,
            wallLayers = DrawingLayers.ObstacleMask,
            uiLayer = DrawingLayers.InterfaceMask,
            onDraw = assets.OnDraw,
            onDrawFire = assets.OnDrawFire,
            onDrawFinished = assets.OnDrawFinished,
            line = line,
        });
        obj.AddComponent(new StrokeTrail { drawSystem = draw, line = line });
        EventListener.Wire(obj, assets.OnMaterialClicked, draw, nameof(DrawSystem.SetMaterialType));
        EventListener.Wire(obj, gameplayStart, draw, nameof(DrawSystem.OnStartGamePlay));
        foreach (var stop in gameplayStops) EventListener.Wire(obj, stop, draw, nameof(DrawSystem.OnStopGamePlay));
        if (surface is not null) EventListener.Wire(obj, assets.OnDrawFinished, surface, nameof(NavigationSurface.Rebuild));
        return draw;
    }
}

/// <summary>
/// Raises its channels once, before the first frame: stands in for the level loader and the game manager in a scene
/// of its own. Says so in the log ("scene started"), which tells a script driving the window that play has begun.
/// </summary>
public sealed class SceneStart : Component
{
    public const string StartedLine = "scene started";

    public List<EventChannel> raise = new();

    protected override void OnBeforeFirstFrame()
    {
        foreach (var channel in raise) channel.Raise();
        Running.Log.Info(StartedLine);
    }
}
