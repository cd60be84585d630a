using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Trail;

/// <summary>
/// The line renderer's test scene: a slate board in a wooden frame, seen straight on through an orthographic camera,
/// and a chalk trail that follows the pointer across it.
/// </summary>
/// <remarks>
/// The camera sits at the origin looking along +z, so the pointer's world point at depth 0 lies on the plane z = 0.
/// The trail's line keeps its points in its own space and stands a little in front of the board, which puts each
/// recorded point on the board, under the pointer.
/// </remarks>
public static class TrailScene
{
    public const float BoardDistance = 10f;
    public const float TrailDistance = 6f;
    public static readonly Colour Slate = new(0.13f, 0.2f, 0.19f);

    public static void Build(Engine engine)
    {
        var scene = engine.Scene;
        engine.Rendering.AmbientColour = new Colour(0.75f, 0.75f, 0.78f);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8.4f;
        camera.NearClip = 0.5f;
        camera.FarClip = 50f;
        camera.BackgroundColour = Palette.Shade(Palette.WoodDark, 0.55f);

        var sun = scene.CreateObject("Light");
        sun.Transform.LocalEulerAngles = new Vector3(20f, -25f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.6f;

        BuildBoard(scene);

        var trail = scene.CreateObject("Trail");
        trail.Transform.LocalPosition = new Vector3(0f, 0f, TrailDistance);
        var line = trail.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartColour = new Colour(0.85f, 0.92f, 1f, 0.3f);
        line.EndColour = new Colour(1f, 0.97f, 0.85f, 0.95f);
        line.SharedMaterial = new Material("Chalk", "Unlit") { Transparent = true };
        line.CastShadows = false;
        var test = trail.AddComponent<LineRendererTest>();
        test.startWidth = 0.12f;
        test.endWidth = 0.34f;
        test.threshold = 0.02f;

        BuildHint(scene, camera);
    }

    private static void BuildBoard(Scene scene)
    {
        var board = scene.CreateObject("Board");
        board.Transform.LocalPosition = new Vector3(0f, 0f, BoardDistance);
        var slate = new Material("Slate", "Unlit") { Colour = Slate };
        var face = ShowcaseArena.Renderer(scene, "Slate", board, Mesh.Cube, slate);
        face.Transform.LocalScale = new Vector3(8.2f, 14.4f, 0.2f);
        face.CastShadows = false;

        var wood = new Material("Frame") { Colour = Palette.Wood, Texture = ArtTextures.WoodPlanks() };
        (Vector3 At, Vector3 Size)[] rails =
        [
            (new Vector3(0f, 7.5f, -0.3f), new Vector3(9.2f, 0.6f, 0.6f)),
            (new Vector3(0f, -7.5f, -0.3f), new Vector3(9.2f, 0.6f, 0.6f)),
            (new Vector3(-4.35f, 0f, -0.3f), new Vector3(0.5f, 15.6f, 0.6f)),
            (new Vector3(4.35f, 0f, -0.3f), new Vector3(0.5f, 15.6f, 0.6f)),
        ];
        foreach (var (at, size) in rails)
        {
            var rail = ShowcaseArena.Renderer(scene, "Frame", board, Mesh.Cube, wood);
            rail.Transform.LocalPosition = at;
            rail.Transform.LocalScale = size;
        }
        // A chalk ledge along the bottom, with two sticks of chalk on it.
        var ledge = ShowcaseArena.Renderer(scene, "Ledge", board, Mesh.Cube, wood);
        ledge.Transform.LocalPosition = new Vector3(0f, -7.05f, -0.7f);
        ledge.Transform.LocalScale = new Vector3(8.2f, 0.3f, 0.9f);
        var chalk = new Material("Chalk Stick") { Colour = new Colour(0.96f, 0.95f, 0.9f) };
        for (int i = 0; i < 2; i++)
        {
            var stick = ShowcaseArena.Renderer(scene, "Chalk", board, Mesh.Cube, chalk);
            stick.Transform.LocalPosition = new Vector3(1.8f + i * 0.8f, -6.8f, -0.8f);
            stick.Transform.LocalScale = new Vector3(0.55f, 0.16f, 0.16f);
            stick.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 8f);
        }
    }

    private static void BuildHint(Scene scene, Camera camera)
    {
        var canvasObject = scene.CreateObject("Interface");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.CameraPlane;
        canvas.Camera = camera;
        canvas.PlaneDistance = 1f;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<FitToSmallerSide>();
        var hint = ShowcaseHud.Element(scene, "Hint", canvasObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(760, 96), pivot: new Vector2(0.5f, 1));
        ShowcaseHud.Sliced(hint, ArtSprites.Panel(24), ShowcaseHud.DarkGlass).RaycastTarget = false;
        ShowcaseHud.Text(scene, "Hint Text", hint.SceneObject, "Move the pointer to draw in chalk", 48, Colour.White, TextAlignment.Centre, Vector2.Zero);
    }
}
