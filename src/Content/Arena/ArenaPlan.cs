using System.Numerics;
using System.Runtime.CompilerServices;
using Drawbridge.Content.Levels;

namespace Drawbridge.Content.Arena;

/// <summary>
/// The shape of one level's arena, worked out from its file: the floor inside the outer walls, the openings in them,
/// the lakes sunk below the floor, the stone walls inside, and the dirt paths worn from each gate to the turret.
/// The floor is the plane y = 0; the turret's end is towards −z. The distance functions are asked once or more for
/// every pixel of the painted floor, so they read plain arrays and are compiled fully from their first call.
/// </summary>
public sealed class ArenaPlan
{
    public const float WallThickness = 0.8f, WallHeight = 1.25f, InnerWallThickness = 0.6f;
    public const float WaterLevel = -0.12f, LakeDepth = 0.7f;
    public const float PlazaRadius = 2.1f, PathHalfWidth = 0.6f;

    public ArenaPlan(LevelDefinition level)
    {
        Level = level;
        var arena = level.Arena;
        HalfWidth = arena.HalfWidth;
        HalfDepth = arena.HalfDepth;
        Turret = level.Turret;
        Lakes = arena.Lakes;
        Walls = arena.Walls;
        Gates = arena.Gates;
        lakes = [.. Lakes];
        wallLines = [.. Walls.Select(w => new[] { w.From, w.To })];
        gates = [.. Gates];
        paths = [.. Gates.Select(PathFrom)];
        Paths = paths;
    }

    private readonly LakeDefinition[] lakes;
    private readonly Vector2[][] wallLines;
    private readonly GateDefinition[] gates;
    private readonly Vector2[][] paths;

    public LevelDefinition Level { get; }
    public float HalfWidth { get; }
    public float HalfDepth { get; }
    public Vector2 Turret { get; }
    public IReadOnlyList<LakeDefinition> Lakes { get; }
    public IReadOnlyList<WallDefinition> Walls { get; }
    public IReadOnlyList<GateDefinition> Gates { get; }
    public IReadOnlyList<Vector2[]> Paths { get; }

    /// <summary>The floor's extent: the outer walls' outer faces and a little more.</summary>
    public float ExtentX => HalfWidth + WallThickness + 0.2f;
    public float ExtentZ => HalfDepth + WallThickness + 0.2f;

    /// <summary>Where a gate's opening is, on the floor, just inside the wall.</summary>
    public Vector2 GateMouth(GateDefinition gate) => gate.Side switch
    {
        GateSide.Far => new Vector2(gate.Offset, HalfDepth),
        GateSide.Left => new Vector2(-HalfWidth, gate.Offset),
        _ => new Vector2(HalfWidth, gate.Offset),
    };

    /// <summary>Outward from the arena through a gate.</summary>
    public static Vector2 Outward(GateSide side) => side switch
    {
        GateSide.Far => new Vector2(0, 1),
        GateSide.Left => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    /// <summary>A gently bending path from a gate (starting outside the wall) to the turret.</summary>
    private Vector2[] PathFrom(GateDefinition gate)
    {
        var mouth = GateMouth(gate);
        var outside = mouth + Outward(gate.Side) * 2.5f;
        var inward = -Outward(gate.Side);
        var points = new List<Vector2> { outside, mouth };
        var start = mouth + inward * 1.5f;
        var toTurret = Turret - start;
        var side = new Vector2(-toTurret.Y, toTurret.X);
        if (side.LengthSquared() > 0) side = Vector2.Normalize(side);
        float bend = (Level.Arena.DecorSeed % 2 == 0 ? 1f : -1f) * float.Min(1.6f, toTurret.Length() * 0.12f);
        points.Add(start);
        for (int i = 1; i <= 4; i++)
        {
            float t = i / 5f;
            var p = start + toTurret * t + side * bend * float.Sin(t * float.Pi) * 1.2f;
            points.Add(KeepOffLakes(p));
        }
        points.Add(Turret);
        return [.. points];
    }

    private Vector2 KeepOffLakes(Vector2 p)
    {
        foreach (var lake in Lakes)
        {
            float d = lake.Distance(p);
            if (d < 0.9f)
            {
                var away = p - lake.Centre;
                if (away.LengthSquared() < 1e-4f) away = new Vector2(1, 0);
                p += Vector2.Normalize(away) * (0.9f - d);
            }
        }
        return p;
    }

    /// <summary>Signed distance to the nearest lake's shore: negative over water, positive on land (large when there is no lake).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LakeDistance(float x, float z)
    {
        float best = 1000f;
        foreach (var lake in lakes)
        {
            var d = new Vector2(x, z) - lake.Centre;
            float angle = float.Atan2(d.Y, d.X);
            float wobble = 1f + 0.07f * float.Sin(3f * angle + 0.6f + lake.Centre.X) + 0.05f * float.Sin(5f * angle + 2.1f + lake.Centre.Y);
            var q = d / (lake.Radii * wobble);
            best = float.Min(best, (q.Length() - 1f) * float.Min(lake.Radii.X, lake.Radii.Y) * wobble);
        }
        return best;
    }

    /// <summary>The floor's height at (x, z): 0 on land, sinking into a basin under each lake.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GroundHeight(float x, float z)
    {
        float d = LakeDistance(x, z);
        if (d > 0.3f) return 0f;
        float t = Math.Clamp((0.3f - d) / 1.3f, 0f, 1f);
        return -LakeDepth * t * t * (3f - 2f * t);
    }

    /// <summary>Distance from (x, z) to the nearest path's middle line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float PathDistance(float x, float z)
    {
        float best = 1000f;
        var p = new Vector2(x, z);
        foreach (var path in paths) best = float.Min(best, Showcase.ShowcaseLayout.PolylineDistance(path, p));
        return best;
    }

    /// <summary>Distance from (x, z) to the nearest inner wall's middle line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float InnerWallDistance(float x, float z)
    {
        float best = 1000f;
        var p = new Vector2(x, z);
        foreach (var line in wallLines) best = float.Min(best, Showcase.ShowcaseLayout.PolylineDistance(line, p));
        return best;
    }

    /// <summary>Whether (x, z) lies in the opening of one of the gates (within the outer wall's band).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool InGate(float x, float z)
    {
        foreach (var g in gates)
        {
            var mouth = GateMouth(g);
            if (g.Side == GateSide.Far ? float.Abs(x - mouth.X) < GateDefinition.HalfWidth : float.Abs(z - mouth.Y) < GateDefinition.HalfWidth)
                return true;
        }
        return false;
    }
}
