using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Showcase;

/// <summary>What a figure is doing in the showcase.</summary>
public enum FigureRole { Walk, Idle, Attack, Cheer }

/// <summary>
/// A dozen simple standing figures (goblin raiders): some march round the field, some hack at the fence, some
/// cheer by the gate, some stand about. Each is a small hierarchy of parts the animator swings: "Body" (from the
/// hips up, with "Head", "ArmL" and "ArmR" below it), "LegL" and "LegR", each pivoting at its joint.
/// </summary>
public static class ShowcaseFigures
{
    public static readonly string[] PartNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>The loop the marching figures follow (x, z): down the path, across the field and back up to the gate.</summary>
    public static readonly Vector2[] MarchLoop =
    [
        new(0.2f, 9.6f), new(0.4f, 8.2f), new(1.6f, 5.5f), new(2.2f, 2.5f), new(1.5f, 0.2f), new(2.8f, 0.6f), new(4.0f, 2.0f),
        new(4.3f, 5.5f), new(3.4f, 8.4f), new(1.6f, 9.6f),
    ];

    public static SceneObject Build(Scene scene)
    {
        var group = scene.CreateObject("Figures");
        var looks = new Looks();
        int n = 0;
        float loopLength = LoopLength(MarchLoop);
        for (int i = 0; i < 5; i++)
        {
            var f = Figure(scene, group, $"Marcher {++n}", looks, n);
            f.Role = FigureRole.Walk;
            f.Path = MarchLoop;
            f.PathDistance = loopLength * (0.04f + i * 0.2f);
            f.Speed = 1.15f + 0.1f * (i % 3);
            f.PlaceOnPath();
        }
        (float X, float Z, FigureRole Role, float Facing)[] standing =
        [
            (-3.3f, -0.85f, FigureRole.Attack, 190f), (-2.05f, -0.55f, FigureRole.Attack, 175f), (-0.75f, -0.85f, FigureRole.Attack, 160f),
            (-1.2f, 9.0f, FigureRole.Cheer, 160f), (1.2f, 8.9f, FigureRole.Cheer, 200f),
            (-0.55f, 4.4f, FigureRole.Idle, 250f), (-4.7f, 7.2f, FigureRole.Idle, 140f),
        ];
        foreach (var (x, z, role, facing) in standing)
        {
            var f = Figure(scene, group, $"{role} {++n}", looks, n);
            f.Role = role;
            f.Transform.Position = new Vector3(x, 0, z);
            f.Transform.LocalEulerAngles = new Vector3(0, facing, 0);
        }
        return group;
    }

    /// <summary>Materials shared by the figures: a few tunic colours, green skin, dark legs, eyes, helmets, clubs.</summary>
    private sealed class Looks
    {
        public readonly Material[] Tunics =
        [
            ShowcaseArt.Plain("Tunic Red", new Colour(0.85f, 0.25f, 0.22f)),
            ShowcaseArt.Plain("Tunic Purple", new Colour(0.55f, 0.32f, 0.72f)),
            ShowcaseArt.Plain("Tunic Orange", new Colour(0.95f, 0.55f, 0.18f)),
        ];
        public readonly Material Skin = ShowcaseArt.Plain("Goblin Skin", Palette.Skin);
        public readonly Material Legs = ShowcaseArt.Plain("Trousers", new Colour(0.34f, 0.27f, 0.24f));
        public readonly Material Eyes = ShowcaseArt.Plain("Eyes", new Colour(0.08f, 0.06f, 0.06f));
        public readonly Material[] Helmets =
        [
            ShowcaseArt.Plain("Helmet Iron", new Colour(0.6f, 0.62f, 0.66f)),
            ShowcaseArt.Plain("Helmet Leather", new Colour(0.55f, 0.36f, 0.2f)),
        ];
        public readonly Material Club = ShowcaseArt.Plain("Club", Palette.Wood);
    }

    private static ShowcaseFigure Figure(Scene scene, SceneObject group, string name, Looks looks, int index)
    {
        var root = scene.CreateObject(name, group.Transform);
        root.Tag = "Enemy";
        root.Transform.LocalScale = new Vector3(1.1f);
        var tunic = looks.Tunics[index % looks.Tunics.Length];
        var helmet = looks.Helmets[(index / 2) % looks.Helmets.Length];

        var body = Pivot(scene, "Body", root, new Vector3(0, 0.62f, 0));
        Part(scene, "Torso", body, Mesh.Capsule, tunic, new Vector3(0, 0.3f, 0), new Vector3(0.52f, 0.3f, 0.4f));
        Part(scene, "Belt", body, Mesh.Cylinder, looks.Legs, new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.05f, 0.4f));

        var head = Pivot(scene, "Head", body, new Vector3(0, 0.66f, 0));
        Part(scene, "Skull", head, Mesh.Sphere, looks.Skin, new Vector3(0, 0.2f, 0), new Vector3(0.48f, 0.44f, 0.46f));
        Part(scene, "Helmet", head, Mesh.Sphere, helmet, new Vector3(0, 0.32f, -0.02f), new Vector3(0.52f, 0.3f, 0.5f));
        for (int side = -1; side <= 1; side += 2)
        {
            Part(scene, side < 0 ? "EyeL" : "EyeR", head, Mesh.Sphere, looks.Eyes, new Vector3(side * 0.1f, 0.2f, 0.21f), new Vector3(0.08f, 0.1f, 0.06f));
            var ear = Part(scene, side < 0 ? "EarL" : "EarR", head, Mesh.Cone, looks.Skin, new Vector3(side * 0.28f, 0.22f, 0f), new Vector3(0.12f, 0.26f, 0.08f));
            ear.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 70f);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var arm = Pivot(scene, side < 0 ? "ArmL" : "ArmR", body, new Vector3(side * 0.3f, 0.5f, 0));
            Part(scene, "Sleeve", arm, Mesh.Capsule, tunic, new Vector3(0, -0.14f, 0), new Vector3(0.17f, 0.15f, 0.17f));
            Part(scene, "Hand", arm, Mesh.Sphere, looks.Skin, new Vector3(0, -0.36f, 0), new Vector3(0.15f));
            if (side > 0)
            {
                var club = Part(scene, "Club", arm, Mesh.Cylinder, looks.Club, new Vector3(0, -0.38f, 0.22f), new Vector3(0.09f, 0.24f, 0.09f));
                club.Transform.LocalEulerAngles = new Vector3(75f, 0, 0);
                Part(scene, "Club Head", arm, Mesh.Sphere, looks.Club, new Vector3(0, -0.32f, 0.44f), new Vector3(0.17f));
            }
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var leg = Pivot(scene, side < 0 ? "LegL" : "LegR", root, new Vector3(side * 0.13f, 0.62f, 0));
            Part(scene, "Thigh", leg, Mesh.Capsule, looks.Legs, new Vector3(0, -0.28f, 0), new Vector3(0.19f, 0.28f, 0.19f));
            Part(scene, "Foot", leg, Mesh.Sphere, looks.Legs, new Vector3(0, -0.57f, 0.06f), new Vector3(0.2f, 0.12f, 0.28f));
        }

        root.AddComponent<Animator>().Graph = ShowcaseMotions.Graph;
        return root.AddComponent<ShowcaseFigure>();
    }

    private static SceneObject Pivot(Scene scene, string name, SceneObject parent, Vector3 localPosition)
    {
        var pivot = scene.CreateObject(name, parent.Transform);
        pivot.Transform.LocalPosition = localPosition;
        return pivot;
    }

    private static MeshRenderer Part(Scene scene, string name, SceneObject parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        // One soft shadow a figure is enough: only the torso throws it.
        r.CastShadows = name == "Torso";
        return r;
    }

    internal static float LoopLength(ReadOnlySpan<Vector2> loop)
    {
        float total = 0f;
        for (int i = 0; i < loop.Length; i++) total += Vector2.Distance(loop[i], loop[(i + 1) % loop.Length]);
        return total;
    }
}

/// <summary>
/// One figure of the showcase: marches along a closed path, or stands in place, as its role says, and tells its
/// animator what it is doing ("Run" while marching, "Win" while cheering, an "Attack" every so often while fighting).
/// </summary>
public sealed class ShowcaseFigure : Component
{
    private Animator? animator;
    private float nextSwing;

    public FigureRole Role { get; set; } = FigureRole.Idle;

    /// <summary>The closed loop a marching figure follows (x, z on the floor).</summary>
    public Vector2[] Path { get; set; } = [];

    /// <summary>How far along the loop the figure is.</summary>
    public float PathDistance { get; set; }

    /// <summary>Marching speed in units a second.</summary>
    public float Speed { get; set; } = 1.2f;

    /// <summary>Puts the figure where its path distance says, facing along the path.</summary>
    public void PlaceOnPath()
    {
        if (Path.Length < 2) return;
        var (point, direction) = Sample(PathDistance);
        Transform.Position = new Vector3(point.X, 0, point.Y);
        if (direction.LengthSquared() > 1e-6f)
            Transform.Rotation = Transform.LookRotation(new Vector3(direction.X, 0, direction.Y), Axes.Up);
    }

    /// <summary>Seconds between two swings of a fighting figure.</summary>
    public float SwingInterval { get; set; } = 1.3f;

    protected override void OnBeforeFirstFrame()
    {
        animator = GetComponent<Animator>();
        if (animator is null) return;
        animator.SetBool(ShowcaseMotions.Run, Role == FigureRole.Walk);
        animator.SetBool(ShowcaseMotions.Win, Role == FigureRole.Cheer);
        // Each figure starts at its own point of its cycle, so that the crowd does not move in step.
        float phase = Noise.Hash(SceneObject.Name.Length, (int)(Transform.Position.X * 10f + Transform.Position.Z * 31f), 77);
        string state = Role switch { FigureRole.Walk => ShowcaseMotions.Run, FigureRole.Cheer => ShowcaseMotions.Win, _ => ShowcaseMotions.Idle };
        animator.Play(state, phase);
        nextSwing = phase * SwingInterval;
    }

    protected override void OnFrame()
    {
        if (Role == FigureRole.Attack && animator is not null)
        {
            nextSwing -= Running.Time.DeltaTime;
            if (nextSwing <= 0f)
            {
                animator.SetTrigger(ShowcaseMotions.Attack);
                nextSwing += SwingInterval;
            }
        }
        if (Role != FigureRole.Walk || Path.Length < 2) return;
        float length = ShowcaseFigures.LoopLength(Path);
        PathDistance = (PathDistance + Speed * Running.Time.DeltaTime) % length;
        var (point, direction) = Sample(PathDistance);
        Transform.Position = new Vector3(point.X, 0, point.Y);
        if (direction.LengthSquared() > 1e-6f)
        {
            var wanted = Transform.LookRotation(new Vector3(direction.X, 0, direction.Y), Axes.Up);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, Math.Clamp(8f * Running.Time.DeltaTime, 0f, 1f));
        }
    }

    private (Vector2 Point, Vector2 Direction) Sample(float distance)
    {
        for (int i = 0; i < Path.Length; i++)
        {
            var a = Path[i];
            var b = Path[(i + 1) % Path.Length];
            float l = Vector2.Distance(a, b);
            if (distance <= l) return (Vector2.Lerp(a, b, l > 0f ? distance / l : 0f), b - a);
            distance -= l;
        }
        return (Path[0], Path[1] - Path[0]);
    }
}
