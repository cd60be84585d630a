using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The renderer's test scene: every drawable kind at once. The desktop host opens it until the game's own
/// scene exists, and keeps it afterwards as the scene the renderer is checked against.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(Engine engine)
    {
        var scene = engine.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 14, -12);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 2));
        cameraObject.AddComponent<Camera>().FieldOfView = 50;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(12, 0.2f, 20);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = Mesh.Cube;
        floorRenderer.SharedMaterial = new Material("Grass") { Colour = new Colour(0.36f, 0.68f, 0.3f) };
    }
}
