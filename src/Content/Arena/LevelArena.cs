/*
 * Turns an ArenaPlan into scene objects under a level's root: Build makes an Arena child for what
 * is seen and what blocks, and a Navigation child whose surface it returns. The wall helpers
 * gather their stonework into one mesh and add separate box colliders beside it, so the drawn
 * shape and the solid one have to be changed together. ArenaArt keeps one floor material per level
 * between builds. Build gets it through FloorFor, which also registers the picture; StartFloor can
 * then begin the painting early, and FinishFloor waits for it and fills in the material. Called
 * before FloorFor, those two find no entry and do nothing.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Drawing;
using Drawbridge.Content.Levels;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Arena;

/// <summary>
/// Builds a level's arena into its template: the painted floor with its lakes, the outer walls with towers and
/// gates, the inner stone walls, the land and woods round the castle, and the navigation surface the enemies walk.
/// </summary>
public static class LevelArena
{
    public const string FloorName = "Floor";

    /// <summary>The meshes every arena shares, made once.</summary>
    public sealed class SharedMeshes
    {
        public readonly Mesh Pine = ShowcaseProps.PineMesh();
        public readonly Mesh RoundTree = ShowcaseProps.RoundTreeMesh();
        public readonly Mesh Bush = ShowcaseProps.BushMesh();
        public readonly Mesh Rock = ShowcaseProps.RockMesh();
        public readonly Mesh Barrel = ShowcaseProps.BarrelMesh();
        public readonly Mesh Flag = ShowcaseArena.FlagMesh();
        /// <summary>
        /// Radius and height of a tower body. The Tower function in BuildOuterWalls repeats these
        /// numbers (1.05 and 2.5, 0.75 and 2.1) to seat the roof and flag, so change both places
        /// together.
        /// </summary>
        public readonly Mesh BigTower = ShowcaseArena.TowerMesh(1.05f, 2.5f);
        public readonly Mesh SmallTower = ShowcaseArena.TowerMesh(0.75f, 2.1f);
        /// <summary>
        /// The roof is 1.3 times as wide as its tower, to overhang it, and 1.7 times the tower's
        /// radius high. The flag's height in Tower counts on that 1.7.
        /// </summary>
        public readonly Mesh BigRoof = ShowcaseArena.RoofMesh(1.05f * 1.3f, 1.05f * 1.7f);
        public readonly Mesh SmallRoof = ShowcaseArena.RoofMesh(0.75f * 1.3f, 0.75f * 1.7f);
    }

    /// <summary>Fills <paramref name="level"/> with the arena of <paramref name="plan"/>; returns its navigation surface.</summary>
    public static NavigationSurface Build(SceneObject level, ArenaPlan plan, ArenaArt art, SharedMeshes meshes)
    {
        var arena = Child(level, "Arena");

        // FloorFor gives a material whose picture may not be painted yet; FinishFloor puts the
        // picture on that same material later, after the arena stands.
        var floor = Renderer(arena, FloorName, ArenaFloor.BuildMesh(plan), art.FloorFor(plan));
        floor.CastShadows = false;
        floor.SceneObject.Layer = DrawingLayers.Floor;
        // Strokes are drawn on the ground inside the walls only: a press on a wall or past it finds no floor and
        // places nothing. The ground the navigation is built on reaches on under the walls.
        var drawn = floor.SceneObject.AddComponent<BoxCollider>();
        // The plan gives half sizes measured from the arena's middle, hence the doubling. A box
        // 0.5 thick centred at -0.25 has its top at y = 0.
        drawn.Size = new Vector3(2f * plan.HalfWidth, 0.5f, 2f * plan.HalfDepth);
        drawn.Center = new Vector3(0, -0.25f, 0);
        var ground = Child(arena, "Ground");
        // Its top is level with the drawn floor's box. It is handed to the navigation surface by
        // reference below, so it needs no layer of its own to be found.
        var slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(2f * plan.ExtentX, 0.5f, 2f * plan.ExtentZ);
        slab.Center = new Vector3(0, -0.25f, 0);

        for (int i = 0; i < plan.Lakes.Count; i++) BuildLake(arena, plan, plan.Lakes[i], i, art);

        Renderer(arena, "Outer Ground", OuterGroundMesh(plan), art.Shared.OuterGrass).CastShadows = false;
        var moat = Renderer(arena, "Moat", MoatWaterMesh(plan), art.Shared.Moat);
        moat.CastShadows = false;

        BuildOuterWalls(arena, plan, art, meshes);
        BuildInnerWalls(arena, plan, art);
        BuildDecor(arena, plan, art, meshes);

        var surfaceObject = Child(level, "Navigation");
        var surface = surfaceObject.AddComponent<NavigationSurface>();
        surface.AgentRadius = 0.35f;
        // Walls are picked out by layer: the blocks made for the outer stretches and the inner
        // walls are put on DrawingLayers.Obstacle. A new solid thing that enemies should walk
        // round has to go on a layer in this mask.
        surface.ObstacleLayers = DrawingLayers.ObstacleMask;
        // Only the slab is listed as floor, not the smaller box that strokes are drawn on, so the
        // walkable ground goes on through the gates.
        surface.FloorColliders.Add(slab);
        return surface;
    }

    private static void BuildLake(SceneObject arena, ArenaPlan plan, LakeDefinition lake, int index, ArenaArt art)
    {
        var water = Renderer(arena, "Lake", WaterMesh(lake), art.Shared.Water);
        water.SceneObject.Tag = "Lake";
        water.Transform.LocalPosition = new Vector3(lake.Centre.X, ArenaPlan.WaterLevel, lake.Centre.Y);
        water.CastShadows = false;
        // The water's reach as three overlapping boxes inside the oval shore: who steps past the sand goes under.
        var r = lake.Radii;
        // These are full sizes, so each half size stays within the oval even at the corners: for
        // the long boxes 0.85² + 0.4² = 0.88 and for the square one 2 × 0.675² = 0.91, both under
        // 1. Raising a factor far enough to pass 1 would let a corner stick out over the shore. As
        // triggers, the boxes notice who enters without holding them back.
        foreach (var size in new[] { new Vector2(1.7f * r.X, 0.8f * r.Y), new Vector2(0.8f * r.X, 1.7f * r.Y), new Vector2(1.35f * r.X, 1.35f * r.Y) })
        {
            var box = water.SceneObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(size.X, 1.2f, size.Y);
        }
        _ = plan;
        _ = index;
    }

    /// <summary>
    /// A flat fan round a middle vertex, in the lake's own space; BuildLake moves it into place.
    /// The rim goes past the lake's radii by a tenth plus 0.6, so a radius of 2 gives water out to
    /// 2.8 and leaves no gap at the shore.
    /// </summary>
    private static Mesh WaterMesh(LakeDefinition lake)
    {
        var c = new MeshComposer();
        const int segments = 48;
        int centre = c.Vertex(Vector3.Zero, Axes.Up, new Vector2(0.5f, 0.5f));
        int first = c.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * float.Tau / segments;
            var p = new Vector3(float.Cos(a) * (lake.Radii.X * 1.1f + 0.6f), 0, float.Sin(a) * (lake.Radii.Y * 1.1f + 0.6f));
            c.Vertex(p, Axes.Up, new Vector2(0.5f + float.Cos(a) * 0.5f, 0.5f - float.Sin(a) * 0.5f));
        }
        // The remainder joins the last rim vertex back to the first: for i = 47 the next one is
        // first + 0.
        for (int i = 0; i < segments; i++) c.Triangle(centre, first + i, first + (i + 1) % segments);
        return c.Build("Lake");
    }

    /// <summary>
    /// The moat runs along the far wall only. Its near bank is 0.6 beyond the wall's outer face and
    /// its far bank 2.2 beyond that; the ground, water, bridges and woods all take their places
    /// from these two lines.
    /// </summary>
    private static float MoatNear(ArenaPlan plan) => plan.HalfDepth + ArenaPlan.WallThickness + 0.6f;
    private static float MoatFar(ArenaPlan plan) => MoatNear(plan) + 2.2f;

    /// <summary>
    /// How far the ground sinks at a given z. The value inside is the distance to the nearer bank,
    /// negative outside the moat and 1.1 at its middle. The slope starts 0.2 outside a bank and
    /// reaches the full 0.8 at 0.6 inside it, which leaves a flat bed 1 wide.
    /// </summary>
    private static float MoatDepth(ArenaPlan plan, float z)
    {
        float inside = float.Min(z - MoatNear(plan), MoatFar(plan) - z);
        return 0.8f * Shapes.SmoothStep(-0.2f, 0.6f, inside);
    }

    /// <summary>
    /// A grid of ground round the castle with a hole where the arena stands, dipped along the moat.
    /// </summary>
    private static Mesh OuterGroundMesh(ArenaPlan plan)
    {
        float ex = plan.ExtentX, ez = plan.ExtentZ;
        // The sorted sets merge the regular lines with the extra ones and drop equal values. Lines
        // at exactly ±ex and ±ez make the hole's edge fall between cells; without them a cell
        // could straddle it and leave a gap or an overlap.
        var xs = new SortedSet<float> { -ex, ex };
        for (float x = -44f; x <= 44.01f; x += 2f) xs.Add(x);
        var zs = new SortedSet<float> { -ez, ez };
        for (float z = -44f; z <= 64.01f; z += 2f) zs.Add(z);
        // Lines every 0.25 across the moat, as the usual spacing of 2 would miss most of its
        // slopes.
        for (float z = MoatNear(plan) - 1f; z < MoatFar(plan) + 1f; z += 0.25f) zs.Add(z);
        float[] xa = [.. xs], za = [.. zs];
        var vertices = new Vector3[xa.Length * za.Length];
        var uvs = new Vector2[vertices.Length];
        for (int j = 0; j < za.Length; j++)
            for (int i = 0; i < xa.Length; i++)
            {
                float x = xa[i], z = za[j];
                // The ground lies 0.03 below y = 0, so it does not flicker against surfaces at
                // that height.
                vertices[j * xa.Length + i] = new Vector3(x, -0.03f - MoatDepth(plan, z), z);
                uvs[j * xa.Length + i] = new Vector2(x * 0.3f, -z * 0.3f);
            }
        var indices = new List<int>();
        int row = xa.Length;
        for (int j = 0; j + 1 < za.Length; j++)
            for (int i = 0; i + 1 < xa.Length; i++)
            {
                float cx = (xa[i] + xa[i + 1]) * 0.5f, cz = (za[j] + za[j + 1]) * 0.5f;
                // A cell is left out when its middle is inside the arena's extent. Its vertices
                // stay in the array, which keeps the index sum j * row + i valid for the other
                // cells.
                if (float.Abs(cx) < ex && float.Abs(cz) < ez) continue;
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange([a, c, d, a, d, b]);
            }
        return new Mesh("Outer Ground", vertices, [.. indices], null, uvs);
    }

    private static Mesh MoatWaterMesh(ArenaPlan plan)
    {
        var c = new MeshComposer();
        // The water is level at -0.2 and reaches 0.3 past each bank. There the ground is still at
        // -0.03, so the sheet's long edges are buried and the shoreline comes from the sloping
        // ground.
        float y = -0.2f, z0 = MoatNear(plan) - 0.3f, z1 = MoatFar(plan) + 0.3f;
        c.Face(new Vector3(-44, y, z0), new Vector3(-44, y, z1), new Vector3(44, y, z1), new Vector3(44, y, z0), Axes.Up,
            Vector2.Zero, new Vector2(0, 1), Vector2.One, new Vector2(1, 0));
        return c.Build("Moat");
    }

    /// <summary>The four curtain walls with merlons, openings left for the gates, each stretch a solid obstacle.</summary>
    private static void BuildOuterWalls(SceneObject arena, ArenaPlan plan, ArenaArt art, SharedMeshes meshes)
    {
        var walls = Child(arena, "Walls");
        var c = new MeshComposer { UvPerUnit = 0.8f };
        float t = ArenaPlan.WallThickness, h = ArenaPlan.WallHeight;
        float hw = plan.HalfWidth, hd = plan.HalfDepth;
        float xWall = hw + t * 0.5f, zWall = hd + t * 0.5f, xEnd = hw + t, zEnd = hd + t;

        // Adds one straight piece of wall to the shared mesh and makes its collider. It handles
        // walls along x or z only. The length carries no sign, so from must come before to along
        // the side: gate openings must not overlap or run past a corner.
        void Stretch(Vector3 from, Vector3 to, Vector3 outward)
        {
            var along = to - from;
            float length = along.Length();
            // A gate close to a corner can leave next to nothing to build; returning here also
            // keeps the division below away from zero.
            if (length < 0.05f) return;
            var dir = along / length;
            bool alongX = float.Abs(dir.X) > 0.5f;
            var size = alongX ? new Vector3(length, h, t) : new Vector3(t, h, length);
            var middle = (from + to) * 0.5f + new Vector3(0, h * 0.5f, 0);
            c.Box(middle, size);
            const float merlon = 0.42f, period = 0.84f;
            // Whole merlons that fit, centred so that both ends have the same margin. A length of
            // 5 gives 4.6 / 0.84, so 5 merlons, the first at 0.82 and the last at 4.18. Below a
            // length of 1.24 there are none.
            int count = (int)((length - 0.4f) / period);
            float start = (length - (count - 1) * period) * 0.5f;
            for (int i = 0; i < count; i++)
            {
                // A merlon is half as thick as the wall, so moving it out by a quarter of the
                // thickness sets it flush with the outer face.
                var p = from + dir * (start + i * period) + outward * (t * 0.25f) + new Vector3(0, h + 0.19f, 0);
                c.Box(p, alongX ? new Vector3(merlon, 0.38f, t * 0.5f) : new Vector3(t * 0.5f, 0.38f, merlon));
            }
            var block = Child(walls, "Wall Stretch");
            block.Layer = DrawingLayers.Obstacle;
            block.Transform.LocalPosition = middle;
            // One unit taller than the stone around the same middle, so the block reaches 0.5
            // above the wall top and 0.5 below the ground.
            block.AddComponent<BoxCollider>().Size = size + new Vector3(0, 1f, 0);
        }

        // Each side is cut where its gates open.
        void Side(GateSide side, Vector3 start, Vector3 end, Vector3 outward, Func<GateDefinition, float> along)
        {
            // Distances from the side's start to each gate's middle. They must be in rising order,
            // because the loop below walks along the side once and builds the piece before each
            // opening.
            var cuts = plan.Gates.Where(g => g.Side == side).Select(along).OrderBy(v => v).ToList();
            var dir = Vector3.Normalize(end - start);
            float total = Vector3.Distance(start, end), at = 0f;
            foreach (float cut in cuts)
            {
                float from = cut - GateDefinition.HalfWidth;
                Stretch(start + dir * at, start + dir * from, outward);
                at = cut + GateDefinition.HalfWidth;
            }
            Stretch(start + dir * at, end, outward);
        }

        // Gate offsets count from the middle of a side but cuts count from its start, so half the
        // side's length is added: with zEnd = 10, an offset of 2 is cut at 12. Neighbouring sides
        // overlap in the corner squares, where the corner towers stand.
        Side(GateSide.Left, new Vector3(-xWall, 0, -zEnd), new Vector3(-xWall, 0, zEnd), -Axes.Right, g => g.Offset + zEnd);
        Side(GateSide.Right, new Vector3(xWall, 0, -zEnd), new Vector3(xWall, 0, zEnd), Axes.Right, g => g.Offset + zEnd);
        // The near wall goes up in one piece, without looking at the gates.
        Stretch(new Vector3(-xEnd, 0, -zWall), new Vector3(xEnd, 0, -zWall), -Axes.Forward);
        Side(GateSide.Far, new Vector3(-xEnd, 0, zWall), new Vector3(xEnd, 0, zWall), Axes.Forward, g => g.Offset + xEnd);
        // The mesh is built once all stretches have added their boxes; a stretch added after this
        // line would have a collider but no stone.
        Renderer(walls, "Wall Stones", c.Build("Walls"), art.Shared.Stone).CastShadows = false;

        // Towers at the corners and either side of every gate, a lintel over each gate, a bridge over the moat.
        var towers = Child(arena, "Towers");
        // Puts up a tower from the shared meshes, for looks only: it gets no collider here. The
        // flag stands on the roof's tip, for a corner tower at 2.5 + 0.25 + 1.05 × 1.7 = 4.535.
        void Tower(float x, float z, bool big)
        {
            var tower = Child(towers, big ? "Corner Tower" : "Gate Tower");
            tower.Transform.LocalPosition = new Vector3(x, 0, z);
            float radius = big ? 1.05f : 0.75f, height = big ? 2.5f : 2.1f;
            Renderer(tower, "Body", big ? meshes.BigTower : meshes.SmallTower, art.Shared.Stone);
            var roof = Renderer(tower, "Roof", big ? meshes.BigRoof : meshes.SmallRoof, art.Shared.Roof);
            roof.Transform.LocalPosition = new Vector3(0, height + 0.25f, 0);
            roof.CastShadows = false;
            var flag = Renderer(tower, "Flag", meshes.Flag, art.Shared.Painted);
            flag.Transform.LocalPosition = new Vector3(0, height + 0.25f + radius * 1.7f, 0);
            flag.Transform.LocalEulerAngles = new Vector3(0, x < 0 ? 200f : -20f, 0);
            flag.CastShadows = false;
        }
        Tower(-xWall, zWall, true);
        Tower(xWall, zWall, true);
        Tower(-xWall, -zWall, true);
        Tower(xWall, -zWall, true);

        var gateMesh = new MeshComposer { UvPerUnit = 0.8f };
        var bridgeMesh = new MeshComposer { UvPerUnit = 0.9f };
        foreach (var g in plan.Gates)
        {
            var mouth = plan.GateMouth(g);
            var outward = ArenaPlan.Outward(g.Side);
            // The outward direction turned a quarter, pointing along the wall: (0, 1) gives (1,
            // 0). In these flat vectors Y stands for the world's z.
            var across = new Vector2(outward.Y, -outward.X);
            var wallMiddle = mouth + outward * (t * 0.5f);
            // The wall ends at HalfWidth, and a gate tower of radius 0.75 centred 0.55 further on
            // reaches 0.2 into the opening, which hides the cut end of the wall.
            float off = GateDefinition.HalfWidth + 0.55f;
            Tower(wallMiddle.X + across.X * off, wallMiddle.Y + across.Y * off, false);
            Tower(wallMiddle.X - across.X * off, wallMiddle.Y - across.Y * off, false);
            var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, g.Side == GateSide.Far ? 0f : float.Pi / 2f);
            // The lintel is modelled along x, so gates in the left and right walls need the
            // quarter turn. It spans heights 1.55 to 2.15 and hangs free, so its underside can be
            // seen from the gateway.
            gateMesh.Box(new Vector3(wallMiddle.X, 1.85f, wallMiddle.Y), new Vector3(GateDefinition.HalfWidth * 2f + 0.4f, 0.6f, t + 0.1f), rotation, bottom: true);
            if (g.Side == GateSide.Far)
            {
                // From the wall's outer face to 0.6 past the far bank, 3.4 in all whatever the
                // plan's size. Only far gates get a bridge, as the moat passes no other side.
                float z0 = plan.HalfDepth + t, z1 = MoatFar(plan) + 0.6f;
                var q = Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2f);
                bridgeMesh.Box(new Vector3(g.Offset, 0.02f, (z0 + z1) * 0.5f), new Vector3(z1 - z0, 0.14f, GateDefinition.HalfWidth * 2f - 0.1f), q);
            }
        }
        if (plan.Gates.Count > 0)
        {
            Renderer(arena, "Gates", gateMesh.Build("Gates"), art.Shared.Stone).CastShadows = false;
            if (plan.Gates.Any(g => g.Side == GateSide.Far))
                Renderer(arena, "Drawbridges", bridgeMesh.Build("Drawbridges"), art.Shared.Wood).CastShadows = false;
        }
    }

    /// <summary>Stone walls inside the arena, lower than the outer ones, each a solid obstacle.</summary>
    private static void BuildInnerWalls(SceneObject arena, ArenaPlan plan, ArenaArt art)
    {
        // Without walls there is nothing to put in the mesh, so neither group nor renderer is
        // made.
        if (plan.Walls.Count == 0) return;
        var group = Child(arena, "Inner Walls");
        var c = new MeshComposer { UvPerUnit = 0.8f };
        const float h = 0.9f, t = ArenaPlan.InnerWallThickness;
        foreach (var w in plan.Walls)
        {
            var from = new Vector3(w.From.X, 0, w.From.Y);
            var to = new Vector3(w.To.X, 0, w.To.Y);
            // Half a thickness is added at each end, so that walls sharing an end point close the
            // corner.
            float length = Vector3.Distance(from, to) + t;
            // The box is long in z, and this angle turns z towards the wall's direction: a wall
            // running along +x gets a quarter turn. If both ends are the same point the angle is 0
            // and a short block remains.
            float yaw = float.Atan2(to.X - from.X, to.Z - from.Z);
            var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw);
            var middle = (from + to) * 0.5f;
            c.Box(middle + new Vector3(0, h * 0.5f, 0), new Vector3(t, h, length), rotation);
            // A cap along the top, a little wider, and posts at the ends.
            c.Box(middle + new Vector3(0, h + 0.06f, 0), new Vector3(t + 0.12f, 0.12f, length + 0.1f), rotation);
            foreach (var end in new[] { from, to })
                c.Box(end + new Vector3(0, (h + 0.3f) * 0.5f, 0), new Vector3(t + 0.2f, h + 0.3f, t + 0.2f), rotation);

            var block = Child(group, "Inner Wall");
            block.Layer = DrawingLayers.Obstacle;
            block.Transform.LocalPosition = middle + new Vector3(0, h * 0.5f, 0);
            block.Transform.LocalRotation = rotation;
            // Reaches from -0.5 to 1.4 around the 0.9 high wall. The cap and posts are drawn
            // slightly wider than this box and have no colliders of their own.
            block.AddComponent<BoxCollider>().Size = new Vector3(t, h + 1f, length);
        }
        Renderer(group, "Inner Wall Stones", c.Build("Inner Walls"), art.Shared.Stone);
    }

    /// <summary>Woods round the castle and a few rocks and bushes inside along the walls, placed from the level's decor seed.</summary>
    private static void BuildDecor(SceneObject arena, ArenaPlan plan, ArenaArt art, SharedMeshes meshes)
    {
        var props = Child(arena, "Props");
        // Each value is hashed from the loop index, a number for its purpose and the seed, not
        // drawn from a running sequence. The same level therefore gets the same decor on each
        // build, and skipping one prop does not shift the rest. A new property needs a number of
        // its own, or it will follow an existing one.
        int seed = plan.Level.Arena.DecorSeed;
        float hw = plan.HalfWidth, hd = plan.HalfDepth;
        for (int i = 0; i < 80; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * (hw + 2.4f + 10f * Noise.Hash(i, 1, 301 + seed));
            float z = -16f + 44f * Noise.Hash(i, 2, 302 + seed);
            // Trees that would stand just behind the castle move 5 further back, out of the moat's
            // strip. This comes before the gate test, which has to see the final z.
            if (z > hd + 1f && float.Abs(x) < hw + 6f) z += 5f;
            if (NearSideGate(plan, x, z)) continue;
            float scale = 0.8f + 0.6f * Noise.Hash(i, 3, 303 + seed);
            var mesh = Noise.Hash(i, 4, 304 + seed) > 0.45f ? meshes.Pine : meshes.RoundTree;
            Place(props, "Tree", mesh, art.Shared.Painted, new Vector3(x, 0, z), scale, 360f * Noise.Hash(i, 5, 305 + seed));
        }
        for (int i = 0; i < 20; i++)
        {
            float x = -18f + 36f * Noise.Hash(i, 6, 306 + seed);
            float z = MoatFar(plan) + 2.5f + 9f * Noise.Hash(i, 7, 307 + seed);
            // Keeps a lane 1.8 wide to each side open in front of each far gate.
            if (plan.Gates.Any(g => g.Side == GateSide.Far && float.Abs(x - g.Offset) < 1.8f)) continue;
            Place(props, "Tree", Noise.Hash(i, 8, 308 + seed) > 0.5f ? meshes.Pine : meshes.RoundTree, art.Shared.Painted,
                new Vector3(x, 0, z), 0.9f + 0.5f * Noise.Hash(i, 9, 309 + seed), 360f * Noise.Hash(i, 10, 310 + seed));
        }

        // Inside: small rocks and bushes hugging the walls, clear of paths, lakes, the turret and the enemies' places.
        int placed = 0;
        // Up to 60 tries for at most 12 props. A crowded arena simply ends up with fewer, as
        // rejected spots are not retried.
        for (int i = 0; i < 60 && placed < 12; i++)
        {
            float u = Noise.Hash(i, 11, 311 + seed), v = Noise.Hash(i, 12, 312 + seed);
            bool onSide = Noise.Hash(i, 13, 313 + seed) > 0.4f;
            // On a side wall u picks left or right and v the place along it; on an end wall they
            // swap roles. Props stand 0.55 from the wall and at least 0.8 from the corners: with
            // hw = 8, an end wall prop with u = 0.25 has x = -7.2 + 14.4 × 0.25 = -3.6.
            float x = onSide ? (u > 0.5f ? 1f : -1f) * (hw - 0.55f) : -hw + 0.8f + (2f * hw - 1.6f) * u;
            float z = onSide ? -hd + 0.8f + (2f * hd - 1.6f) * v : (v > 0.5f ? 1f : -1f) * (hd - 0.55f);
            var p = new Vector2(x, z);
            // The && binds tighter than the ||, so the gate test goes together with the bracket
            // after it, while each distance alone is enough to reject the spot.
            if (plan.PathDistance(x, z) < 1.3f || plan.LakeDistance(x, z) < 0.8f || Vector2.Distance(p, plan.Turret) < ArenaPlan.PlazaRadius + 0.8f
                || plan.InnerWallDistance(x, z) < 0.8f || plan.InGate(x, z) && (float.Abs(x) > hw - 1.5f || float.Abs(z) > hd - 1.5f))
                continue;
            bool rock = Noise.Hash(i, 14, 314 + seed) > 0.5f;
            Place(props, rock ? "Rock" : "Bush", rock ? meshes.Rock : meshes.Bush, art.Shared.Painted, new Vector3(x, 0, z),
                0.55f + 0.35f * Noise.Hash(i, 15, 315 + seed), 360f * Noise.Hash(i, 16, 316 + seed));
            placed++;
        }
        // Supplies by the turret.
        var turret = new Vector3(plan.Turret.X, 0, plan.Turret.Y);
        Place(props, "Barrel", meshes.Barrel, art.Shared.Painted, turret + new Vector3(2.3f, 0, -0.6f), 1f, 10f);
        Place(props, "Barrel", meshes.Barrel, art.Shared.Painted, turret + new Vector3(2.7f, 0, -1.2f), 0.9f, 70f);
        // Raised by 0.3, half its scaled size, so that the cube rests on the ground.
        Place(props, "Crate", Mesh.Cube, art.Shared.Wood, turret + new Vector3(-2.4f, 0.3f, -0.8f), 0.6f, 20f);
    }

    /// <summary>
    /// True for a spot on the same side of the castle as a left or right gate and within 2.2 of its
    /// middle along z, so that no tree blocks the way in.
    /// </summary>
    private static bool NearSideGate(ArenaPlan plan, float x, float z) =>
        plan.Gates.Any(g => g.Side != GateSide.Far && float.Sign(x) == (g.Side == GateSide.Left ? -1f : 1f) && float.Abs(z - g.Offset) < 2.2f);

    /// <summary>
    /// Attaches the new object before callers place it, so the local positions they set count from
    /// the parent; a tower's roof and flag rely on this.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    /// <summary>
    /// Returns the renderer rather than the object, so callers can go on to set shadows, layer or
    /// position through it.
    /// </summary>
    internal static MeshRenderer Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = Child(parent, name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static MeshRenderer Place(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float scale, float yaw)
    {
        var r = Renderer(parent, name, mesh, material);
        r.Transform.LocalPosition = position;
        r.Transform.LocalScale = new Vector3(scale);
        r.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return r;
    }
}

/// <summary>
/// The materials of the game's arenas. The shared ones are the showcase's; each level's floor has its own picture,
/// painted on a worker thread when first asked for and kept for the run.
/// </summary>
public sealed class ArenaArt(ShowcaseArt shared, PictureMaker? pictures = null)
{
    private readonly PictureMaker pictures = pictures ?? PictureMaker.Painted;

    /// <summary>
    /// Keyed by the level object itself, so two levels with equal contents still get separate
    /// floors. The Lazy makes sure a picture is started once, by whichever of StartFloor and
    /// FinishFloor reads it first.
    /// </summary>
    private readonly Dictionary<LevelDefinition, (Material Material, Lazy<Task<Texture2D>> Texture)> floors = new(ReferenceEqualityComparer.Instance);

    public ShowcaseArt Shared { get; } = shared;

    /// <summary>The floor material of a level; its picture is filled in by <see cref="FinishFloor"/>.</summary>
    public Material FloorFor(ArenaPlan plan)
    {
        if (!floors.TryGetValue(plan.Level, out var entry))
        {
            // Nothing is painted yet. The plan of the first call is the one the picture is made
            // from; later plans for the same level get this same material.
            entry = (new Material("Arena Floor"), new Lazy<Task<Texture2D>>(() => pictures.Start(() => ArenaFloor.BuildTexture(plan))));
            floors[plan.Level] = entry;
        }
        return entry.Material;
    }

    /// <summary>Starts painting a level's floor, if it has not started yet.</summary>
    public void StartFloor(LevelDefinition level)
    {
        // Reading Value starts the work, and the task stays in the entry for FinishFloor to wait
        // on.
        lock (floors)
            if (floors.TryGetValue(level, out var entry)) _ = entry.Texture.Value;
    }

    /// <summary>Waits for a level's floor picture and puts it on its material.</summary>
    public void FinishFloor(LevelDefinition level)
    {
        (Material Material, Lazy<Task<Texture2D>> Texture) entry;
        // The entry is copied out under the lock and waited for outside it, so a slow picture does
        // not hold up other users of the lock.
        lock (floors)
            if (!floors.TryGetValue(level, out entry)) return;
        // Blocks the caller until the picture is ready, and starts it here if StartFloor was not
        // called. A failure while painting is thrown from this line as itself, not wrapped in an
        // AggregateException. Once the material has its texture, further calls return at once.
        if (entry.Material.Texture is null) entry.Material.Texture = entry.Texture.Value.GetAwaiter().GetResult();
    }
}
