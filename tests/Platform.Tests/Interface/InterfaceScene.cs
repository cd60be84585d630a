/*
 * Builds the small interface world the tests run in and offers shortcuts for filling and probing
 * it. Elements go under the main canvas unless a parent is given, and taps and frames go through
 * the runner, which owns the engine. Positions are given in canvas units from the centre, while
 * pointer input and hit tests use screen pixels; Screen converts from the first to the second.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;

namespace Drawbridge.Platform.Tests.Interface;

/// <summary>A headless engine on a 540 × 960 screen with one canvas laid out for 1080 × 1920 (scale factor 0.5).</summary>
public sealed class InterfaceScene
{
    public const int Width = 540, Height = 960;

    public InterfaceScene()
    {
        // Engine reads through Runner, so the runner must be assigned before the screen size is
        // set or a canvas is added.
        Runner = new HeadlessRunner();
        Engine.Rendering.SetScreenSize(Width, Height);
        Canvas = AddCanvas("canvas");
    }

    public HeadlessRunner Runner { get; }
    public Engine Engine => Runner.Engine;
    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder = 0)
    {
        var obj = Engine.Scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element anchored at its parent's centre, with an image unless told otherwise.</summary>
    public RectTransform Element(string name, Transform? parent = null, Vector2 position = default, Vector2? size = null, bool image = true)
    {
        var obj = Engine.Scene.CreateObject(name, parent ?? Canvas.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(200, 100);
        rt.AnchoredPosition = position;
        if (image) obj.AddComponent<Image>();
        return rt;
    }

    public Button ButtonAt(string name, Vector2 position, Transform? parent = null)
    {
        var rt = Element(name, parent, position);
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>The screen point of a canvas position measured from the canvas centre.</summary>
    public static Vector2 Screen(Vector2 canvasOffset) => new Vector2(Width / 2f, Height / 2f) + canvasOffset * 0.5f;

    /// <summary>
    /// Runs no frame of its own and keeps the order RaycastAll gives.
    /// </summary>
    public List<string> NamesUnder(Vector2 screenPoint)
    {
        var results = new List<InterfaceRaycastResult>();
        Engine.Interface.RaycastAll(screenPoint, results);
        return results.ConvertAll(r => r.SceneObject.Name);
    }

    /// <summary>
    /// Press and release are processed in separate frames. The move comes before the release in the
    /// second one, so a different releaseAt lets go away from the pressed point.
    /// </summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Runner.PointerDown(at);
        Runner.Frame();
        Runner.PointerMove(releaseAt ?? at);
        Runner.PointerUp();
        Runner.Frame();
    }
}
