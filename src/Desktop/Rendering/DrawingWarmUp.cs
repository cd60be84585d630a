using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;
using Raylib_cs;
using Colour = Drawbridge.Platform.Rendering.Colour;
using EngineMaterial = Drawbridge.Platform.Rendering.Material;
using EngineMesh = Drawbridge.Platform.Rendering.Mesh;
using EngineTexture = Drawbridge.Platform.Rendering.Texture2D;
using Image = Drawbridge.Platform.Interface.Image;

namespace Drawbridge.Desktop.Rendering;

/// <summary>
/// Draws a small scene with one of every kind of thing once, into the back buffer, while the game's
/// own scene is still being built: the first real frame then finds the drawing code compiled and the
/// graphics driver's shader variants made (a software renderer makes them on first use, slowly).
/// Nothing of it is ever shown: the first frame clears the screen before it draws. The small scene
/// is an engine of its own and is never stepped.
/// </summary>
public static class DrawingWarmUp
{
    /// <summary>Draws the small scene twice into the back buffer (inside the window's life, outside any frame).</summary>
    public static void Run(SceneRenderer renderer, GameFont font, Vector2 screen)
    {
        var engine = new Engine(Log.Silent());
        Build(engine);
        engine.Interface.TextMeasurer = new FontTextMeasurer(font);
        engine.Rendering.SetScreenSize(Math.Max(1, (int)screen.X), Math.Max(1, (int)screen.Y));
        engine.Interface.Refresh();
        using var drawer = new EngineDrawer(renderer, font);
        for (int i = 0; i < 2; i++) drawer.Draw(engine, screen);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Build(Engine engine)
    {
        var scene = engine.Scene;
        var camera = scene.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 6, -8);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(0.3f, -1, 0.5f));

        var checker = new EngineTexture("Checker", 8, 8, Colour.White) { Repeat = true };
        checker.SetPixel(0, 0, Colour.Grey);
        Mesh(scene, "Floor", EngineMesh.Plane, Vector3.Zero, new EngineMaterial("Floor") { Texture = checker }).CastShadows = false;
        Mesh(scene, "Box", EngineMesh.Cube, new Vector3(0, 0.5f, 0), new EngineMaterial("Box"));
        Mesh(scene, "Flat", EngineMesh.Sphere, new Vector3(1.5f, 0.5f, 0), new EngineMaterial("Flat", "Unlit") { DoubleSided = true });
        Mesh(scene, "Glass", EngineMesh.Quad, new Vector3(-1.5f, 0.5f, 0), new EngineMaterial("Glass") { Transparent = true, Colour = new Colour(1, 1, 1, 0.5f) });

        var line = scene.CreateObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 1, 1));
        foreach (var blend in new[] { ParticleBlendMode.Alpha, ParticleBlendMode.Additive })
        {
            var particles = scene.CreateObject("Particles").AddComponent<ParticleSystem>();
            particles.BlendMode = blend;
            particles.Emit(4);
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var frame = new EngineTexture("Frame", 16, 16, Colour.White);
        Element(scene, canvas, new Vector2(200, 100)).AddComponent<Image>().Sprite = new Sprite("Frame", frame, border: SpriteBorder.All(4));
        var sliced = Element(scene, canvas, new Vector2(200, 100)).AddComponent<Image>();
        sliced.Sprite = new Sprite("Frame", frame, border: SpriteBorder.All(4));
        sliced.Type = ImageType.Sliced;
        Element(scene, canvas, new Vector2(100, 100)).AddComponent<Image>();
        foreach (bool bold in new[] { false, true })
        {
            var label = Element(scene, canvas, new Vector2(300, 80)).AddComponent<TextLabel>();
            label.Text = "Ready";
            label.Bold = bold;
        }
        Element(scene, canvas, new Vector2(10, 10)).AddComponent<Image>().Material =
            new EngineMaterial("Fade", InterfaceDrawer.FadeShader).DeclareFloat(InterfaceDrawer.FadeProgress, 0.5f);
    }

    private static MeshRenderer Mesh(Scene scene, string name, EngineMesh mesh, Vector3 position, EngineMaterial material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static SceneObject Element(Scene scene, SceneObject canvas, Vector2 size)
    {
        var obj = scene.CreateObject("Element");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        return obj;
    }
}
