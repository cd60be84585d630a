/*
 * Builds the turret as a small tree of scene objects and keeps its head turning. The root holds
 * the keep and the banner, while a separate head object carries the mount, the crossbow and the
 * bow string, so turning that one transform moves the weapon and leaves the rest still. The mesh
 * methods compose their shapes in local coordinates, and Build places the results. TurretAim goes
 * on the root once the head exists, then looks for the closest figure each frame and turns the
 * head by a limited step.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// The player's turret: a round stone keep with battlements, and on top a wooden crossbow on a turning mount
/// (<see cref="TurretAim"/> keeps it pointed at the nearest figure). Its bow string is a line.
/// </summary>
public static class ShowcaseTurret
{
    /// <summary>
    /// ShowcaseScene.Build finds the head by this name under the turret's transform and passes it
    /// to the effects, so the head must stay a child with exactly this name.
    /// </summary>
    public const string HeadName = "Head";

    public static SceneObject Build(Scene scene, ShowcaseArt art)
    {
        var turret = scene.CreateObject("Turret");
        turret.Tag = "Player";
        turret.Transform.Position = ShowcaseLayout.Turret;

        ShowcaseArena.Renderer(scene, "Keep", turret, KeepMesh(), art.Stone);

        var head = scene.CreateObject(HeadName, turret.Transform);
        // The head's pivot sits on the keep's top: the upper drum starts at 1.9 and is 0.3 high,
        // which gives 2.2.
        head.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        // The keep throws the turret's shadow; the parts on top of it do not.
        ShowcaseArena.Renderer(scene, "Mount", head, MountMesh(), art.Wood).CastShadows = false;
        ShowcaseArena.Renderer(scene, "Crossbow", head, CrossbowMesh(), art.Painted).CastShadows = false;

        var stringObject = scene.CreateObject("Bow String", head.Transform);
        var bowString = stringObject.AddComponent<LineRenderer>();
        // Local space makes the string's three points follow the head as it turns.
        bowString.UseWorldSpace = false;
        bowString.PositionCount = 3;
        // The ends meet the tips of the bow's arms, and the middle point lies further back at z
        // -0.15, which gives the V of a drawn string.
        bowString.SetPosition(0, new Vector3(-0.86f, 0.62f, 0.45f));
        bowString.SetPosition(1, new Vector3(0f, 0.62f, -0.15f));
        bowString.SetPosition(2, new Vector3(0.86f, 0.62f, 0.45f));
        bowString.StartWidth = bowString.EndWidth = 0.035f;
        bowString.SharedMaterial = new Material("Bow String", "Unlit") { Colour = new Colour(0.95f, 0.92f, 0.8f) };
        bowString.CastShadows = false;

        var banner = ShowcaseArena.Renderer(scene, "Banner", turret, BannerMesh(), art.Painted);
        // The pole stands on the keep's top at the rear left corner. The yaw of -135 degrees
        // swings the flag, which is modelled along +z, outwards and away from the crossbow.
        banner.Transform.LocalPosition = new Vector3(-0.62f, 2.2f, -0.62f);
        banner.Transform.LocalEulerAngles = new Vector3(0, -135f, 0);
        banner.CastShadows = false;

        turret.AddComponent<TurretAim>().Head = head.Transform;
        return turret;
    }

    /// <summary>
    /// Stacks three drums that overlap by 0.05 so no gap shows: the foot from 0 to 0.55, the shaft
    /// from 0.5 to 1.95 and the platform from 1.9 to 2.2. The shaft needs no top cap because the
    /// platform covers it.
    /// </summary>
    internal static Mesh KeepMesh()
    {
        var c = new MeshComposer { UvPerUnit = 0.8f };
        c.Cylinder(Vector3.Zero, 1.3f, 1.22f, 0.55f, 28);
        c.Cylinder(new Vector3(0, 0.5f, 0), 1.0f, 0.92f, 1.45f, 28, topCap: false);
        c.Cylinder(new Vector3(0, 1.9f, 0), 1.2f, 1.22f, 0.3f, 28);
        for (int i = 0; i < 10; i++)
        {
            // Ten battlements stand 36 degrees apart. The same angle sets the place and the turn
            // of each block, so its thin side points outwards.
            float a = i * float.Tau / 10;
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, a);
            c.Box(new Vector3(float.Sin(a) * 1.06f, 2.38f, float.Cos(a) * 1.06f), new Vector3(0.4f, 0.36f, 0.28f), q);
        }
        return c.Build("Keep");
    }

    /// <summary>
    /// The plate, the block and the crossbow's stock overlap slightly in height (0.14 over 0.13,
    /// then 0.47 over 0.45), so they read as one piece.
    /// </summary>
    internal static Mesh MountMesh()
    {
        var c = new MeshComposer { UvPerUnit = 1.2f };
        c.Cylinder(Vector3.Zero, 0.62f, 0.58f, 0.14f, 20);
        c.Box(new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.34f, 0.34f));
        return c.Build("Mount");
    }

    /// <summary>The crossbow, pointing along +z: the stock, the bow's two arms swept back, a loaded bolt.</summary>
    internal static Mesh CrossbowMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        c.Box(new Vector3(0, 0.55f, 0.15f), new Vector3(0.26f, 0.2f, 1.55f), bottom: true);
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        for (int side = -1; side <= 1; side += 2)
        {
            // Mirrored turns of half a radian sweep both arms back. The outer tip lands near x =
            // 0.44 + 0.45 * cos 0.5 = 0.83 and z = 0.66 - 0.45 * sin 0.5 = 0.44, close to the
            // string's ends.
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, side * 0.5f);
            c.Box(new Vector3(side * 0.44f, 0.62f, 0.66f), new Vector3(0.9f, 0.1f, 0.12f), q, bottom: true);
        }
        c.FixedUv = ArtPalette.Uv(ArtPalette.Gold);
        c.Box(new Vector3(0, 0.62f, 0.88f), new Vector3(0.2f, 0.16f, 0.12f), bottom: true);
        c.FixedUv = ArtPalette.Uv(ArtPalette.Bone);
        // A quarter turn about the right axis takes +y to +z, laying the upright cylinder and cone
        // along the line of aim.
        var along = Quaternion.CreateFromAxisAngle(Axes.Right, float.Pi / 2);
        c.Add(Mesh.Cylinder, new Vector3(0, 0.7f, 0.4f), new Vector3(0.05f, 0.55f, 0.05f), along);
        c.FixedUv = ArtPalette.Uv(ArtPalette.RockDark);
        c.Add(Mesh.Cone, new Vector3(0, 0.7f, 1.02f), new Vector3(0.12f, 0.2f, 0.12f), along);
        return c.Build("Crossbow");
    }

    internal static Mesh BannerMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.BarkDark) };
        c.Cylinder(Vector3.Zero, 0.05f, 0.04f, 1.9f, 8);
        c.FixedUv = ArtPalette.Uv(ArtPalette.Blue);
        c.Box(new Vector3(0, 1.45f, 0.4f), new Vector3(0.05f, 0.6f, 0.75f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Gold);
        // Slightly thicker than the flag (0.07 against 0.05), so the gold patch stands out on both
        // faces.
        c.Box(new Vector3(0, 1.45f, 0.4f), new Vector3(0.07f, 0.2f, 0.2f));
        c.Add(Mesh.Sphere, new Vector3(0, 1.95f, 0), new Vector3(0.14f));
        return c.Build("Banner");
    }
}

/// <summary>Turns the turret's head, a little at a time, towards the nearest figure.</summary>
public sealed class TurretAim : Component
{
    /// <summary>
    /// Kept between frames so that the search can reuse one list; it is emptied before each search.
    /// </summary>
    private readonly List<ShowcaseFigure> figures = new();

    public Transform? Head { get; set; }

    /// <summary>How fast the head turns, in degrees a second.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>
    /// Picks the figure closest to the turret's root, comparing squared distances because only
    /// their order matters. With no figure in the scene the head keeps its last rotation.
    /// </summary>
    protected override void OnFrame()
    {
        if (Head is null) return;
        figures.Clear();
        Running.Scene.FindAll(figures);
        Vector3? nearest = null;
        float best = float.MaxValue;
        foreach (var f in figures)
        {
            float d = Vector3.DistanceSquared(f.Transform.Position, Transform.Position);
            if (d < best) { best = d; nearest = f.Transform.Position; }
        }
        if (nearest is not { } target) return;
        var to = target - Head.Position;
        // Dropping the height difference keeps the head level, so it only yaws. A target within
        // 0.01 of the pivot gives no usable direction and is skipped.
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return;
        var wanted = Transform.LookRotation(to, Axes.Up);
        // The dot product of two rotations is the cosine of half the angle between them: 0.7071
        // gives 45 degrees, doubled to 90. The absolute value is needed because q and -q are the
        // same rotation, and the clamp stops rounding above 1 from making Acos return NaN.
        float angle = float.Acos(Math.Clamp(float.Abs(Quaternion.Dot(Head.Rotation, wanted)), 0f, 1f)) * 2f * (180f / float.Pi);
        float step = TurnSpeed * Running.Time.DeltaTime;
        // At 90 degrees a second and 60 frames a second the step is 1.5 degrees, so a gap of 30
        // degrees is closed by 0.05 of the way. Taking the wanted rotation once the gap fits in
        // the step prevents overshoot and a division by zero.
        Head.Rotation = angle <= step ? wanted : Quaternion.Slerp(Head.Rotation, wanted, step / angle);
    }
}
