using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Orvane.Utility;

/// <summary>
/// Small scene-object helpers the game's components share: copies of templates, clearing children, whether the
/// pointer is on an interface element, a random point around an object and a world object's place on a canvas.
/// Stateless. Where a helper needs the running game and has no scene object to find it through, the caller passes
/// its engine: there is no process-wide engine to fall back on.
/// </summary>
public static class GameObjectUtils
{
    /// <summary>
    /// A complete copy of <paramref name="objectToInstantiate"/> (its components and children) in the scene of
    /// <paramref name="engine"/>, with the template's own local position, rotation and scale and no parent.
    /// The caller parents and places it.
    /// </summary>
    public static SceneObject Instantiate(Engine engine, SceneObject objectToInstantiate)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Scene.Instantiate(objectToInstantiate);
    }

    /// <summary>Destroys every direct child of <paramref name="parent"/>, last child first; they are gone at the end of the frame.</summary>
    public static void DestroyChildren(Transform parent)
    {
        var scene = parent.SceneObject.Scene;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (scene is not null) scene.Destroy(child);
        }
    }

    /// <summary>
    /// Whether the pointer of this frame is on an interface element whose own layer is the layer of
    /// <paramref name="UILayer"/> (see <see cref="SceneUtilities.LayerMaskToInt"/>). Reads the interface's hits
    /// under the pointer, which it works out once a frame, so asking at every physics step costs nothing more.
    /// </summary>
    public static bool IsTappingAUIElement(Engine engine, int UILayer) =>
        IsPointerOverUIElement(engine.Interface.HitsUnderPointer, UILayer);

    /// <summary>A new list of every interface element under the pointer of this frame, topmost first.</summary>
    public static List<InterfaceRaycastResult> GetEventSystemRaycastResults(Engine engine) => new(engine.Interface.HitsUnderPointer);

    private static bool IsPointerOverUIElement(IReadOnlyList<InterfaceRaycastResult> eventSystemRaysastResults, int UILayer)
    {
        int layer = SceneUtilities.LayerMaskToInt(UILayer);
        for (int i = 0; i < eventSystemRaysastResults.Count; i++)
            if (eventSystemRaysastResults[i].SceneObject.Layer == layer) return true;
        return false;
    }

    /// <summary>
    /// Where the main camera shows <paramref name="WorldObject"/>, as an offset from the centre of
    /// <paramref name="CanvasRect"/> in canvas units. Off-screen points and points behind the camera are mapped the
    /// same way, without clamping. Gives zero when the scene has no main camera.
    /// </summary>
    public static Vector2 GetRectPositionFromWorld(RectTransform CanvasRect, SceneObject WorldObject)
    {
        var camera = WorldObject.Scene?.Engine.Rendering.MainCamera;
        if (camera is null) return Vector2.Zero;
        Vector3 viewport = camera.WorldToViewportPoint(WorldObject.Transform.Position);
        Vector2 size = CanvasRect.Rect.Size;
        return new Vector2(viewport.X * size.X - size.X * 0.5f, viewport.Y * size.Y - size.Y * 0.5f);
    }

    /// <summary>
    /// A random point in a ball of <paramref name="radius"/>, drawn from the shared random source of the object's
    /// game; moved to the object's world position when <paramref name="addTransform"/>, and put on the ground plane
    /// (y exactly 0) when <paramref name="clearY"/>. With <paramref name="clearY"/> the points fill a disc, denser
    /// towards its centre.
    /// </summary>
    public static Vector3 GetRandomInRadius(Transform transformBase, float radius, bool addTransform = true, bool clearY = true)
    {
        var random = transformBase.SceneObject.Scene?.Engine.Random
            ?? throw new InvalidOperationException($"'{transformBase.SceneObject.Name}' is not in a running scene, so there is no random source to draw from.");
        Vector3 point = random.InsideUnitSphere * radius;
        if (addTransform) point += transformBase.Position;
        if (clearY) point.Y = 0f;
        return point;
    }
}
