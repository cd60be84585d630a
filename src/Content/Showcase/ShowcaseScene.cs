using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The renderer's test scene: every drawable kind at once. The desktop host opens it until the game's own
/// scene exists, and keeps it afterwards as the scene the renderer is checked against.
/// </summary>
/// <remarks>
/// A walled arena seen from above and behind the player's turret, in portrait: the grass floor with a dirt path, a
/// lake sunk a little below the floor, towers, a gate with a drawbridge, a dozen goblins marching, fighting, cheering
/// and standing about, the player's drawn stroke with a wooden fence and a fire, and the interface over it all.
/// A press on the floor leaves a fading ring where the pointer's ray meets the floor.
/// </remarks>
public static class ShowcaseScene
{
    /// <summary>The grass colour that fills the middle of the view.</summary>
    public static Colour FloorColour => Palette.Grass;

    public static readonly Vector3 CameraPosition = new(0f, 26f, -24.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 0.2f);

    /// <summary>
    /// The view every arena is seen in: the camera above and behind the turret (widened to keep the arena in a
    /// portrait window), the evening sun and the sky's ambient light.
    /// </summary>
    public static Camera BuildView(Engine engine, float farClip = 150f)
    {
        var scene = engine.Scene;
        engine.Rendering.AmbientColour = new Colour(0.46f, 0.52f, 0.66f);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        cameraObject.AddComponent<KeepArenaInView>().PortraitFieldOfView = camera.FieldOfView;
        camera.NearClip = 0.5f;
        camera.FarClip = farClip;
        camera.BackgroundColour = Palette.Sky;

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(52f, 35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Colour = new Colour(1f, 0.9f, 0.74f);
        light.Intensity = 1.1f;
        return camera;
    }

    public static void Build(Engine engine)
    {
        // The textures, pictures and sounds are painted on worker threads while the scene objects are made here.
        var art = new ShowcaseArt();
        var hudPictures = new HudPictures();
        var ambientLoop = Task.Run(() => ArtSounds.AmbientLoop());
        var click = Task.Run(ArtSounds.Click);

        var scene = engine.Scene;
        var camera = BuildView(engine);

        ShowcaseArena.Build(scene, art);
        ShowcaseProps.Build(scene, art);
        var turret = ShowcaseTurret.Build(scene, art);
        ShowcaseEffects.Build(scene, art, turret.Transform.Find(ShowcaseTurret.HeadName)!);
        ShowcaseFigures.Build(scene);
        BuildStroke(scene);
        ShowcaseFire.Build(scene, ShowcaseLayout.Fire);

        var sound = scene.CreateObject("Sound");
        var ambience = sound.AddComponent<AudioSource>();
        ambience.Clip = ambientLoop.GetAwaiter().GetResult();
        ambience.Loop = true;
        ambience.Volume = 0.5f;
        ambience.Play();
        var clicks = sound.AddComponent<AudioSource>();

        BuildMarker(scene, clicks, click.GetAwaiter().GetResult());
        ShowcaseHud.Build(scene, camera, turret.Transform, hudPictures);
        art.FinishTextures();
    }

    /// <summary>The stroke the player has drawn: a chalky line just above the floor.</summary>
    private static void BuildStroke(Scene scene)
    {
        var obj = scene.CreateObject("Drawn Stroke");
        var line = obj.AddComponent<LineRenderer>();
        var points = new List<Vector3>();
        var stroke = ShowcaseLayout.Stroke;
        for (int i = 0; i + 1 < stroke.Length; i++)
            for (int k = 0; k < 4; k++)
            {
                var p = CatmullRom(stroke, i, k / 4f);
                points.Add(new Vector3(p.X, 0.06f, p.Y));
            }
        points.Add(new Vector3(stroke[^1].X, 0.06f, stroke[^1].Y));
        line.PositionCount = points.Count;
        line.SetPositions(points.ToArray());
        line.StartWidth = 0.3f;
        line.EndWidth = 0.42f;
        line.StartColour = new Colour(1f, 1f, 1f, 0.8f);
        line.EndColour = new Colour(1f, 0.9f, 0.35f, 0.95f);
        line.SharedMaterial = new Material("Stroke", "Unlit") { Transparent = true };
        line.CastShadows = false;
    }

    private static Vector2 CatmullRom(Vector2[] p, int i, float t)
    {
        var p0 = p[Math.Max(i - 1, 0)];
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = p[Math.Min(i + 2, p.Length - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static void BuildMarker(Scene scene, AudioSource clicks, AudioClip click)
    {
        var obj = scene.CreateObject("Press Marker");
        var material = new Material("Press Marker", "Unlit") { Transparent = true, DoubleSided = true };
        var ring = ShowcaseArena.Renderer(scene, "Ring", obj, ArtMeshes.Ring("Marker Ring", 0.42f, 0.56f), material);
        var dot = ShowcaseArena.Renderer(scene, "Dot", obj, ArtMeshes.Disc("Marker Dot", 0.14f), material);
        ring.CastShadows = dot.CastShadows = false;
        ring.Visible = dot.Visible = false;
        var marker = obj.AddComponent<FloorPressMarker>();
        marker.Ring = ring;
        marker.Dot = dot;
        marker.Sound = clicks;
        marker.Click = click;
    }
}

/// <summary>
/// Widens the camera's view on screens narrower than a 9 : 16 phone, so that the arena's walls stay in sight; on
/// wider screens the view keeps its height and shows more of the woods at the sides.
/// </summary>
public sealed class KeepArenaInView : Component
{
    /// <summary>The screen shape the view was framed for, width over height.</summary>
    public const float FramedAspect = 9f / 16f;

    /// <summary>The vertical field of view (degrees) on the framed shape and anything wider.</summary>
    public float PortraitFieldOfView { get; set; } = 40f;

    protected override void OnCreate() => Fit();
    protected override void OnLateFrame() => Fit();

    private void Fit()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || Engine is null) return;
        float aspect = camera.Aspect;
        float halfHeight = float.Tan(PortraitFieldOfView * float.Pi / 360f);
        if (aspect < FramedAspect) halfHeight *= FramedAspect / aspect;
        camera.FieldOfView = float.Atan(halfHeight) * 360f / float.Pi;
    }
}
