/*
 * Assembles the castle's scenery as mesh renderers under one "Arena" object. Build takes the
 * shapes from mesh builders that work in arena coordinates, and hangs each on its own child object
 * through Renderer. Walls, towers, gate, moat and bridge derive their positions from the same
 * layout constants, so a change to one of those moves the parts together. The moat's bed belongs
 * to the outer ground and its water is a separate mesh, tied together by MoatNear and MoatFar.
 * Tower bodies alone keep the renderer's default for casting shadows.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Showcase;

/// <summary>The arena's ground and buildings: the floor with its lake, the walls with battlements, the towers, the gate and the moat.</summary>
public static class ShowcaseArena
{
    /// <summary>The name of the floor object (the one a press on the ground is measured against).</summary>
    public const string FloorName = "Floor";

    public static SceneObject Build(Scene scene, ShowcaseArt art)
    {
        var arena = scene.CreateObject("Arena");

        var floor = Renderer(scene, FloorName, arena, ArenaGround.BuildMesh(), art.Ground);
        floor.CastShadows = false;
        // A slab whose top is the floor plane, for ray casts against the ground.
        var slab = floor.SceneObject.AddComponent<BoxCollider>();
        // The box is 0.5 thick and centred at -0.25, which brings its top to y = 0. It stays flat
        // over the lake too, so a ray aimed there stops at floor level and not in the basin.
        slab.Size = new Vector3(2f * ArenaGround.ExtentX, 0.5f, 2f * ArenaGround.ExtentZ);
        slab.Center = new Vector3(0, -0.25f, 0);

        var water = Renderer(scene, "Lake", arena, WaterMesh(), art.Water);
        water.SceneObject.Tag = "Lake";
        // Only the height is set here: the lake's x and z are already in the mesh's vertices, and
        // moving the object to the lake's centre would shift it twice.
        water.Transform.Position = new Vector3(0, WaterLevel, 0);
        water.CastShadows = false;

        Renderer(scene, "Outer Ground", arena, OuterGroundMesh(), art.OuterGrass).CastShadows = false;
        var moat = Renderer(scene, "Moat", arena, MoatWaterMesh(), art.Moat);
        moat.CastShadows = false;

        Renderer(scene, "Walls", arena, WallMesh(), art.Stone).CastShadows = false;

        var towers = scene.CreateObject("Towers", arena.Transform);
        foreach (var (x, z, big) in TowerSpots())
        {
            var tower = scene.CreateObject(big ? "Corner Tower" : "Gate Tower", towers.Transform);
            tower.Transform.Position = new Vector3(x, 0, z);
            float radius = big ? 1.05f : 0.75f, height = big ? 2.5f : 2.1f;
            Renderer(scene, "Body", tower, TowerMesh(radius, height), art.Stone);
            var roof = Renderer(scene, "Roof", tower, RoofMesh(radius * 1.3f, radius * 1.7f), art.Roof);
            // The tower's band ends at height + 0.25, so the roof starts there and the flag stands
            // one roof height (radius * 1.7) above that. For a corner tower this gives 2.5 + 0.25
            // = 2.75 and 2.75 + 1.785 = 4.535. A change to the band in TowerMesh must be repeated
            // here.
            roof.Transform.LocalPosition = new Vector3(0, height + 0.25f, 0);
            roof.CastShadows = false;
            var flag = Renderer(scene, "Flag", tower, FlagMesh(), art.Painted);
            flag.Transform.LocalPosition = new Vector3(0, height + 0.25f + radius * 1.7f, 0);
            flag.Transform.LocalEulerAngles = new Vector3(0, x < 0 ? 200f : -20f, 0);
            flag.CastShadows = false;
        }

        Renderer(scene, "Gate", arena, GateMesh(), art.Stone).CastShadows = false;
        var bridge = Renderer(scene, "Drawbridge", arena, DrawbridgeMesh(), art.Wood);
        bridge.CastShadows = false;
        return arena;
    }

    internal static MeshRenderer Renderer(Scene scene, string name, SceneObject parent, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The material is shared by all renderers given the same one, so changing it recolours
        // them together, for example walls, towers and gate.
        r.SharedMaterial = material;
        return r;
    }

    private static IEnumerable<(float X, float Z, bool Big)> TowerSpots()
    {
        // Towers stand on the walls' centre lines. A gate tower's centre is 0.55 beside the
        // opening and its foot has a radius of 0.75 * 1.08 = 0.81, so it covers the cut end of the
        // wall and reaches 0.26 into the gateway.
        float x = HalfWidth + WallThickness * 0.5f, z = HalfDepth + WallThickness * 0.5f;
        yield return (-x, z, true);
        yield return (x, z, true);
        yield return (-x, -z, true);
        yield return (x, -z, true);
        yield return (-GateHalfWidth - 0.55f, z, false);
        yield return (GateHalfWidth + 0.55f, z, false);
    }

    /// <summary>The lake's surface: a disc a little wider than the shore (the floor hides whatever overhangs).</summary>
    private static Mesh WaterMesh()
    {
        var c = new MeshComposer();
        const int segments = 48;
        int centre = c.Vertex(new Vector3(LakeCentre.X, 0, LakeCentre.Y), Axes.Up, new Vector2(0.5f, 0.5f));
        int first = c.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * float.Tau / segments;
            var p = new Vector3(LakeCentre.X + float.Cos(a) * (LakeRadii.X + 0.6f), 0, LakeCentre.Y + float.Sin(a) * (LakeRadii.Y + 0.6f));
            c.Vertex(p, Axes.Up, new Vector2(0.5f + float.Cos(a) * 0.5f, 0.5f - float.Sin(a) * 0.5f));
        }
        // The remainder closes the fan: the last triangle, i = 47, goes back to the first rim
        // vertex.
        for (int i = 0; i < segments; i++) c.Triangle(centre, first + i, first + (i + 1) % segments);
        return c.Build("Lake");
    }

    /// <summary>The land round the castle (left open where the arena's own floor lies), sunk into a channel (the moat) beyond the far wall.</summary>
    private static Mesh OuterGroundMesh()
    {
        // The floor's edges are made grid lines of their own, so that the opening left for it
        // matches its outline exactly. The sets sort the lines and drop equal ones.
        var xs = new SortedSet<float> { -ArenaGround.ExtentX, ArenaGround.ExtentX };
        for (float x = -40f; x <= 40.01f; x += 2f) xs.Add(x);
        var zs = new SortedSet<float> { -ArenaGround.ExtentZ, ArenaGround.ExtentZ };
        for (float z = -40f; z <= 60.01f; z += 2f) zs.Add(z);
        // The moat is only 2.2 wide, too narrow for rows 2 apart to shape, so rows every 0.25 are
        // added across it and its banks.
        for (float z = MoatNear - 1f; z < MoatFar + 1f; z += 0.25f) zs.Add(z);
        float[] xa = [.. xs], za = [.. zs];
        var vertices = new Vector3[xa.Length * za.Length];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j < za.Length; j++)
            for (int i = 0; i < xa.Length; i++)
            {
                float x = xa[i], z = za[j];
                vertices[j * xa.Length + i] = new Vector3(x, -0.03f - MoatDepth(z), z);
                uvs[j * xa.Length + i] = new Vector2(x * 0.3f, -z * 0.3f);
            }
        var indices = new List<int>();
        int row = xa.Length;
        for (int j = 0; j + 1 < za.Length; j++)
            for (int i = 0; i + 1 < xa.Length; i++)
            {
                float cx = (xa[i] + xa[i + 1]) * 0.5f, cz = (za[j] + za[j + 1]) * 0.5f;
                // No cell straddles the floor's edge, so a cell's centre decides for the whole
                // cell. Vertices inside the opening remain in the array, without triangles.
                if (float.Abs(cx) < ArenaGround.ExtentX && float.Abs(cz) < ArenaGround.ExtentZ) continue;
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange([a, c, d, a, d, b]);
            }
        return new Mesh("Outer Ground", vertices, [.. indices], null, uvs);
    }

    internal const float MoatNear = HalfDepth + WallThickness + 0.6f, MoatFar = MoatNear + 2.2f;

    private static float MoatDepth(float z)
    {
        // Distance to the nearer bank, negative outside the channel. The ground starts to sink 0.2
        // before the bank and is 0.8 deep from 0.6 inside it; the middle, at 1.1, is therefore
        // flat bed.
        float inside = float.Min(z - MoatNear, MoatFar - z);
        return 0.8f * Shapes.SmoothStep(-0.2f, 0.6f, inside);
    }

    private static Mesh MoatWaterMesh()
    {
        var c = new MeshComposer();
        // The water reaches 0.3 past each bank, where the land is back at -0.03, so its edges at
        // -0.2 lie buried.
        float y = -0.2f, z0 = MoatNear - 0.3f, z1 = MoatFar + 0.3f;
        c.Face(new Vector3(-40, y, z0), new Vector3(-40, y, z1), new Vector3(40, y, z1), new Vector3(40, y, z0), Axes.Up,
            Vector2.Zero, new Vector2(0, 1), Vector2.One, new Vector2(1, 0));
        return c.Build("Moat");
    }

    /// <summary>The four curtain walls with merlons along their outer edge, the gap for the gate left open.</summary>
    private static Mesh WallMesh()
    {
        var c = new MeshComposer { UvPerUnit = 0.8f };
        float t = WallThickness, h = WallHeight;
        float xWall = HalfWidth + t * 0.5f, zWall = HalfDepth + t * 0.5f, xEnd = HalfWidth + t, zEnd = HalfDepth + t;

        // Adds one straight wall from centre-line points on the ground. The run must follow the x
        // or z axis, since the boxes are not turned, and must have some length, since it is
        // divided by it; outward is a unit vector.
        void Segment(Vector3 from, Vector3 to, Vector3 outward)
        {
            var along = to - from;
            float length = along.Length();
            var dir = along / length;
            bool alongX = float.Abs(dir.X) > 0.5f;
            var size = alongX ? new Vector3(length, h, t) : new Vector3(t, h, length);
            c.Box((from + to) * 0.5f + new Vector3(0, h * 0.5f, 0), size);
            // Merlons on the outer half of the wall top, with gaps between them.
            const float merlon = 0.42f, period = 0.84f;
            // The merlons are centred on the run. A length of 10 gives (10 - 0.4) / 0.84, cut to
            // 11, with centres from 0.8 to 9.2. A run shorter than 1.24 gets none.
            int count = (int)((length - 0.4f) / period);
            float start = (length - (count - 1) * period) * 0.5f;
            for (int i = 0; i < count; i++)
            {
                // Half the wall's thickness, moved out by a quarter, puts the merlon's outer face
                // flush with the wall's; 0.19 is half its height, so it sits on the top.
                var p = from + dir * (start + i * period) + outward * (t * 0.25f) + new Vector3(0, h + 0.19f, 0);
                c.Box(p, alongX ? new Vector3(merlon, 0.38f, t * 0.5f) : new Vector3(t * 0.5f, 0.38f, merlon));
            }
        }

        Segment(new Vector3(-xWall, 0, -zEnd), new Vector3(-xWall, 0, zEnd), -Axes.Right);
        Segment(new Vector3(xWall, 0, -zEnd), new Vector3(xWall, 0, zEnd), Axes.Right);
        Segment(new Vector3(-xEnd, 0, -zWall), new Vector3(xEnd, 0, -zWall), -Axes.Forward);
        Segment(new Vector3(-xEnd, 0, zWall), new Vector3(-GateHalfWidth, 0, zWall), Axes.Forward);
        Segment(new Vector3(GateHalfWidth, 0, zWall), new Vector3(xEnd, 0, zWall), Axes.Forward);
        return c.Build("Walls");
    }

    /// <summary>A round tower: a slightly tapering body and a band under the roof.</summary>
    internal static Mesh TowerMesh(float radius, float height)
    {
        var c = new MeshComposer { UvPerUnit = 0.8f };
        // The body needs no top cap because the wider band closes over it, overlapping it by 0.05.
        c.Cylinder(Vector3.Zero, radius * 1.08f, radius * 0.96f, height, 24, topCap: false);
        c.Cylinder(new Vector3(0, height - 0.05f, 0), radius * 1.14f, radius * 1.14f, 0.3f, 24);
        // Arrow slits: dark notches facing out.
        return c.Build("Tower");
    }

    internal static Mesh RoofMesh(float radius, float height)
    {
        var c = new MeshComposer { UvPerUnit = 1.2f };
        c.Cylinder(Vector3.Zero, radius, 0f, height, 24);
        // The roof is wider than the band below it, so its underside shows and needs this disc.
        c.Disc(Vector3.Zero, radius, -Axes.Up, 24);
        return c.Build("Roof");
    }

    /// <summary>A thin pole with a pennant, standing on the roof's tip.</summary>
    internal static Mesh FlagMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.BarkDark) };
        c.Cylinder(new Vector3(0, -0.2f, 0), 0.04f, 0.03f, 0.95f, 6);
        // The fixed texture point applies to what is added afterwards, so it must change between
        // pole and pennant.
        c.FixedUv = ArtPalette.Uv(ArtPalette.Blue);
        var top = new Vector3(0, 0.72f, 0);
        c.Box(top + new Vector3(0, 0, 0.3f), new Vector3(0.04f, 0.32f, 0.56f));
        return c.Build("Flag");
    }

    /// <summary>The arch over the gate: a lintel between the gate towers.</summary>
    private static Mesh GateMesh()
    {
        var c = new MeshComposer { UvPerUnit = 0.8f };
        float z = HalfDepth + WallThickness * 0.5f;
        // The lintel spans heights 1.55 to 2.15 and runs 0.2 past the opening on each side, into
        // the gate towers. Its underside is requested because it is in view from the gateway.
        c.Box(new Vector3(0, 1.85f, z), new Vector3(GateHalfWidth * 2f + 0.4f, 0.6f, WallThickness + 0.1f), bottom: true);
        for (int i = -1; i <= 1; i++)
            c.Box(new Vector3(i * 0.7f, 2.3f, z + WallThickness * 0.25f), new Vector3(0.42f, 0.38f, WallThickness * 0.5f));
        return c.Build("Gate");
    }

    /// <summary>The lowered bridge over the moat, planks running across it.</summary>
    private static Mesh DrawbridgeMesh()
    {
        var c = new MeshComposer { UvPerUnit = 0.9f };
        float z0 = HalfDepth + WallThickness, z1 = MoatFar + 0.6f;
        var q = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2f);
        // The size is given before the quarter turn: its x becomes the span along z, 0.6 + 2.2 +
        // 0.6 = 3.4, from the wall's outer face to beyond the moat. The underside, at -0.05, sinks
        // just below the land at -0.03, so the far end rests on the bank without a gap.
        c.Box(new Vector3(0, 0.02f, (z0 + z1) * 0.5f), new Vector3(z1 - z0, 0.14f, GateHalfWidth * 2f - 0.1f), q);
        return c.Build("Drawbridge");
    }
}
