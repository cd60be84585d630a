/*
 * Builds the stepped and drawn workload that the frame benchmark compares with a bare raylib loop
 * over the same cubes. Build creates a fresh engine, fills its scene with camera, sun, optional
 * floor, cubes and particles, then hands it to BuildInterface for the canvas. Element creates and
 * places the interface objects and Label puts text on them. Nothing is stepped here: the caller
 * drives the returned engine, and calls Describe with the same floor flag to label its results.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Bench.Desktop;

/// <summary>The benchmark's engine scene: the cubes on a floor under a sun, and a 50-element interface.</summary>
public static class BenchScene
{
    /// <summary>
    /// BuildInterface stops at exactly this count; the canvas object itself is not counted.
    /// </summary>
    public const int InterfaceElements = 50;
    /// <summary>
    /// Sets both the cap and the birth rate of the fountain, and is the figure Describe prints.
    /// </summary>
    public const int Particles = 200;

    /// <param name="floor">Stand the cubes on a floor, where they throw their shadows.</param>
    public static Engine Build(Vector3[] cubes, bool floor)
    {
        var engine = new Engine(Log.Silent());
        var scene = engine.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // The same view as the bare loop's, high enough that every cube is in it.
        cameraObject.Transform.Position = new Vector3(0, 42, -30);
        // Position, target and the 60 degree field of view repeat the values Program gives its
        // bare camera, so change them together or the two loops no longer show the same cubes.
        cameraObject.Transform.LookAt(new Vector3(0, 0, 7));
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        if (floor)
        {
            var ground = scene.CreateObject("Floor");
            // 50 x 50 under the whole field of cubes (-5 to 34 deep).
            ground.Transform.Position = new Vector3(0, 0, 15);
            // Centred at z 15 and 50 deep, the floor spans z -10 to 40, which leaves a margin
            // around the cubes.
            ground.Transform.LocalScale = new Vector3(5, 1, 5);
            var floorRenderer = ground.AddComponent<MeshRenderer>();
            floorRenderer.Mesh = Mesh.Plane;
            // The cubes remain the shadow casters; the floor is only there to be shadowed.
            floorRenderer.CastShadows = false;
            floorRenderer.SharedMaterial = new Material("Grass") { Colour = new Colour(0.36f, 0.68f, 0.3f) };
        }

        // One material shared by the cubes, because the drawer groups copies by mesh and material;
        // a new one per cube would split that group.
        var clay = new Material("Clay") { Colour = new Colour(0.78f, 0.47f, 0.31f) };
        foreach (Vector3 p in cubes)
        {
            var cube = scene.CreateObject("Cube");
            cube.Transform.Position = p;
            // Matches the 0.8 scale used in the bare loop.
            cube.Transform.LocalScale = new Vector3(0.8f);
            var renderer = cube.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cube;
            renderer.SharedMaterial = clay;
        }

        // A steady fountain of 200 live particles: 100 born a second, each living two seconds.
        var fountain = scene.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(0, 1, 4);
        var particles = fountain.AddComponent<ParticleSystem>();
        particles.MaxParticles = Particles;
        // Rate times lifetime must equal the cap: 200 / 2 = 100 a second, times 2 seconds, is 200.
        // A different lifetime needs a different divisor.
        particles.RateOverTime = Particles / 2f;
        particles.StartLifetime = 2f;
        particles.StartSpeed = new ValueRange(2f, 4f);
        particles.StartSize = new ValueRange(0.4f, 0.8f);
        particles.ShapeAngle = 30f;
        particles.GravityModifier = 0.3f;
        particles.StartColour = new Vector4(1f, 0.7f, 0.3f, 0.8f);
        particles.BlendMode = ParticleBlendMode.Additive;
        // A fixed seed gives the engines with and without a floor the same random start.
        particles.RandomSeed = 7;

        BuildInterface(engine);
        return engine;
    }

    /// <summary>A top bar with a title and a counter, and a grid of framed cards with captions: 50 elements.</summary>
    private static void BuildInterface(Engine engine)
    {
        var scene = engine.Scene;
        var canvasObject = scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);

        var frame = new Texture2D("Frame", 32, 32, Colour.White);
        // One pass blackens a one-pixel outline on all four edges; corner pixels are simply set
        // twice.
        for (int i = 0; i < 32; i++)
        {
            frame.SetPixel(i, 0, Colour.Black);
            frame.SetPixel(0, i, Colour.Black);
            frame.SetPixel(i, 31, Colour.Black);
            frame.SetPixel(31, i, Colour.Black);
        }
        // The 8-pixel border holds the outline, so slicing can enlarge the 32-pixel picture to a
        // 220-unit card without stretching the line's thickness.
        var framed = new Sprite("Frame", frame, border: SpriteBorder.All(8));

        var bar = Element(scene, canvasObject, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(0, 180));
        bar.AddComponent<Image>().Colour = new Colour(0.08f, 0.1f, 0.18f, 0.9f);
        Label(Element(scene, bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 120)), "LEVEL 12", 80);
        Label(Element(scene, bar, "Coins", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(240, 100)), "1,250", 64);
        // Must equal the number of Element calls above, or the total drifts from
        // InterfaceElements.
        int made = 3; // the bar, the title and the counter
        // The 47 elements left make 23 cards with captions (46) and a 24th card without one,
        // filling six rows of four.
        for (int i = 0; made < InterfaceElements; i++)
        {
            // For i = 5, column 1 and row 1 give position (410, -580); rows go down as y falls,
            // with 40 units between cards.
            int column = i % 4, row = i / 4;
            var card = Element(scene, canvasObject, "Card", new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(150 + column * 260, -320 - row * 260), new Vector2(220, 220));
            var image = card.AddComponent<Image>();
            image.Sprite = framed;
            image.Type = ImageType.Sliced;
            image.Colour = new Colour(0.95f, 0.9f, 0.8f, 0.85f);
            made++;
            // Checked again because the card may have been the last element allowed.
            if (made < InterfaceElements)
            {
                Label(Element(scene, card, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), $"Card {i + 1}", 40);
                made++;
            }
        }
    }

    /// <summary>
    /// Each call adds one object to the interface, so callers keep the count.
    /// </summary>
    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return obj;
    }

    /// <summary>
    /// Adds text to an existing object, so a label never counts as a further element.
    /// </summary>
    private static void Label(SceneObject obj, string text, float size)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlignment.Centre;
        label.Colour = Colour.White;
    }

    /// <summary>
    /// Cubes are counted from the mesh renderers, less one for the floor, so a flag that differs
    /// from Build's puts the count off by one. The particle figure is the constant, not a live
    /// count.
    /// </summary>
    public static string Describe(Engine engine, bool floor) =>
        $"{engine.Rendering.MeshRenderers.Count - (floor ? 1 : 0)} cubes{(floor ? " on a floor" : "")}, {Particles} particles, {engine.Interface.DrawList.Count}-item interface";
}
