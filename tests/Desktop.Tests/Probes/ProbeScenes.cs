using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Particles;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests.Probes;

/// <summary>
/// Small scenes made to show one thing each on the screen, drawn by the real host in a window
/// (see <see cref="ProbeProgram"/>) and checked pixel by pixel. Colours are unlit where a test
/// reads them exactly.
/// </summary>
public static class ProbeScenes
{
    public const int Width = 540, Height = 960;

    public static readonly Vector3 CameraPosition = new(0, 10, -10);
    public static readonly Vector3 RedCube = new(2.6f, 0.5f, 0f);
    public static readonly Vector3 BlueCube = new(-0.9f, 0.5f, 4.5f);
    public static readonly Vector3 FacingQuad = new(-2.6f, 1.5f, -1.5f);
    public static readonly Vector3 TurnedQuad = new(2.2f, 1.5f, -3.5f);
    public static readonly Vector3 LineStart = new(-3f, 0.6f, -4.5f), LineEnd = new(3f, 0.6f, -4.5f);
    public const float LineWidth = 0.5f;
    public static readonly Vector3 FloatingCube = new(-3f, 2.2f, 5.5f);

    public static readonly Colour Floor = new(0.3f, 0.62f, 0.28f);
    public static readonly Colour Red = new(0.86f, 0.12f, 0.1f);
    public static readonly Colour Blue = new(0.12f, 0.3f, 0.86f);
    public static readonly Colour Yellow = new(0.95f, 0.85f, 0.1f);
    public static readonly Colour Magenta = new(0.9f, 0.1f, 0.85f);
    public static readonly Colour Cyan = new(0.1f, 0.9f, 0.95f);

    public static readonly IReadOnlyDictionary<string, Action<Engine>> All = new Dictionary<string, Action<Engine>>
    {
        ["basics"] = Basics,
        ["fade"] = engine => { Basics(engine); Fade(engine, 1f); },
        ["half-fade"] = engine => { Basics(engine); Fade(engine, 0.5f); },
        ["see-through"] = SeeThrough,
        ["particles"] = Particles,
        ["copies"] = Copies,
    };

    public static Camera AddCamera(Engine engine, Vector3 position, Vector3 target, float fieldOfView = 60f)
    {
        var obj = engine.Scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColour = new Colour(0.3f, 0.5f, 0.75f);
        return camera;
    }

    public static MeshRenderer AddMesh(Engine engine, string name, Mesh mesh, Vector3 position, Vector3 scale, Colour colour, bool unlit = true, SceneObject? parent = null)
    {
        var obj = engine.Scene.CreateObject(name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name, unlit ? "Unlit" : Material.DefaultShader) { Colour = colour };
        return renderer;
    }

    /// <summary>
    /// A floor seen from behind and above the origin, a red cube at +X, a blue one further along +Z,
    /// a quad facing the camera and one turned away, a thick line near the bottom, a cube floating high
    /// up, and an interface band at the top with a title.
    /// </summary>
    private static void Basics(Engine engine)
    {
        AddCamera(engine, CameraPosition, Vector3.Zero);
        var sun = engine.Scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        AddMesh(engine, "Floor", Mesh.Plane, Vector3.Zero, new Vector3(1.4f, 1f, 1.6f), Floor).CastShadows = false;
        AddMesh(engine, "Red Cube", Mesh.Cube, RedCube, Vector3.One, Red);
        AddMesh(engine, "Blue Cube", Mesh.Cube, BlueCube, Vector3.One, Blue);
        AddMesh(engine, "Floating Cube", Mesh.Cube, FloatingCube, new Vector3(0.6f), Blue);

        // Quads face -z, towards a camera behind them; the second is turned away and must not show.
        var facing = AddMesh(engine, "Facing Quad", Mesh.Quad, FacingQuad, new Vector3(1.6f), Yellow);
        facing.Transform.LookAt(FacingQuad + (FacingQuad - CameraPosition));
        facing.CastShadows = false;
        var turned = AddMesh(engine, "Turned Quad", Mesh.Quad, TurnedQuad, new Vector3(1.6f), Magenta);
        turned.Transform.LookAt(TurnedQuad - (TurnedQuad - CameraPosition));
        turned.CastShadows = false;

        var lineObject = engine.Scene.CreateObject("Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, LineStart);
        line.SetPosition(1, LineEnd);
        line.StartWidth = line.EndWidth = LineWidth;
        line.StartColour = line.EndColour = Cyan;

        var canvasObject = engine.Scene.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);

        var band = engine.Scene.CreateObject("Band");
        band.Transform.SetParent(canvasObject.Transform, false);
        var bandImage = band.AddComponent<Image>();
        bandImage.Colour = new Colour(0.08f, 0.1f, 0.18f, 0.92f);
        var bandRect = band.GetComponent<RectTransform>()!;
        bandRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        bandRect.Pivot = new Vector2(0.5f, 1f);
        bandRect.SizeDelta = new Vector2(0, 200);
        bandRect.AnchoredPosition = Vector2.Zero;

        var title = engine.Scene.CreateObject("Title");
        title.Transform.SetParent(band.Transform, false);
        var label = title.AddComponent<TextLabel>();
        label.Text = "LEVEL 3";
        label.FontSize = 96;
        label.Bold = true;
        label.Alignment = TextAlignment.Centre;
        title.GetComponent<RectTransform>()!.Stretch();

        // A round badge from a picture, drawn after the text: a red disc on clear pixels.
        var disc = new Texture2D("Disc", 64, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            if ((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 30f * 30f) disc.SetPixel(x, y, Red);
        var badge = engine.Scene.CreateObject("Badge");
        badge.Transform.SetParent(canvasObject.Transform, false);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = new Sprite("Disc", disc);
        badgeImage.PreserveAspect = true;
        var badgeRect = badge.GetComponent<RectTransform>()!;
        badgeRect.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        badgeRect.AnchoredPosition = new Vector2(-BadgeFromCorner, BadgeFromCorner);
        badgeRect.SizeDelta = new Vector2(BadgeSize, BadgeSize);
    }

    /// <summary>The badge's centre and size in canvas units (half a pixel each at 540 × 960).</summary>
    public const float BadgeFromCorner = 160f, BadgeSize = 160f;

    private static void Fade(Engine engine, float progress)
    {
        var canvasObject = engine.Scene.CreateObject("Fade Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var cover = engine.Scene.CreateObject("Cover");
        cover.Transform.SetParent(canvasObject.Transform, false);
        var image = cover.AddComponent<Image>();
        image.Colour = Colour.Black;
        image.Material = new Material("Fade", "Fade").DeclareFloat("_Progress", progress);
        // The cover's rectangle is small on purpose: the fade covers the whole screen all the same.
        var rect = cover.GetComponent<RectTransform>()!;
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(10, 10);
    }

    public static readonly Vector3 SmokeAt = new(-2, 0, 0), GlowAt = new(2, 0, 0);

    /// <summary>A cloud of see-through red particles on the left and three faint green ones adding their light on the right, over a dark background.</summary>
    private static void Particles(Engine engine)
    {
        AddCamera(engine, new Vector3(0, 0, -10), Vector3.Zero).BackgroundColour = new Colour(0.1f, 0.1f, 0.1f);
        Cloud(engine, "Smoke", SmokeAt, 10, new Vector4(1f, 0f, 0f, 0.5f), ParticleBlendMode.Alpha);
        Cloud(engine, "Glow", GlowAt, 3, new Vector4(0f, 0.3f, 0f, 1f), ParticleBlendMode.Additive);
    }

    private static void Cloud(Engine engine, string name, Vector3 at, int count, Vector4 colour, ParticleBlendMode blend)
    {
        var obj = engine.Scene.CreateObject(name);
        obj.Transform.Position = at;
        var system = obj.AddComponent<ParticleSystem>();
        system.RateOverTime = 0f;
        system.StartSpeed = 0f;
        system.StartLifetime = 100f;
        system.StartSize = 1.5f;
        system.ShapeRadius = 0f;
        system.StartColour = colour;
        system.BlendMode = blend;
        system.RandomSeed = 5;
        system.Emit(count);
    }

    /// <summary>Where the squashed, turned balls of the copies probe stand: the first alone, the other two copies of one mesh and material.</summary>
    public static readonly Vector3[] Balls = [new(-2.2f, 0, 0), new(0, 0, 0), new(2.2f, 0, 0)];

    /// <summary>
    /// Three balls squashed and turned alike under a sun, seen straight on without perspective, matte so
    /// that only their normals shade them: the first has a material of its own and is drawn alone, the
    /// other two share one and are drawn as copies in one call. All three must look the same.
    /// </summary>
    private static void Copies(Engine engine)
    {
        var camera = AddCamera(engine, new Vector3(0, 0, -10), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        var sun = engine.Scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(30, 60, 0);
        sun.AddComponent<DirectionalLight>();
        Material Matte() => new Material("Matte Orange") { Colour = new Colour(0.9f, 0.55f, 0.2f) }.DeclareFloat("_Gloss", 0f);
        Material shared = Matte();
        for (int i = 0; i < Balls.Length; i++)
        {
            var ball = AddMesh(engine, $"Ball {i}", Mesh.Sphere, Balls[i], new Vector3(1.6f, 0.6f, 1f), Colour.White, unlit: false);
            ball.SharedMaterial = i == 0 ? Matte() : shared;
            ball.CastShadows = false;
            ball.Transform.LocalEulerAngles = new Vector3(25f, 0f, 35f);
        }
    }

    public static readonly Vector3 SeeThroughTarget = new(0, 0, 0);

    /// <summary>
    /// An opaque red wall, a see-through blue pane in front of it and a see-through green pane nearer
    /// still, added nearest first: drawn farthest first, the middle shows green over blue over red.
    /// </summary>
    private static void SeeThrough(Engine engine)
    {
        AddCamera(engine, new Vector3(0, 0, -10), SeeThroughTarget, 40f);
        var green = AddMesh(engine, "Green Pane", Mesh.Quad, new Vector3(0.5f, 0, -2), new Vector3(3f), new Colour(0.1f, 0.9f, 0.1f, 0.5f));
        green.SharedMaterial!.Transparent = true;
        var blue = AddMesh(engine, "Blue Pane", Mesh.Quad, new Vector3(-0.5f, 0, -1), new Vector3(3f), new Colour(0.1f, 0.1f, 0.9f, 0.5f));
        blue.SharedMaterial!.Transparent = true;
        AddMesh(engine, "Red Wall", Mesh.Quad, new Vector3(0, 0, 0), new Vector3(6f), new Colour(0.9f, 0.1f, 0.1f));
    }
}
