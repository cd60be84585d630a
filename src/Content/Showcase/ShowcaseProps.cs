/*
 * Builds the arena's scenery as one "Props" object with a child for each thing placed. Build makes
 * the meshes, chooses a spot, size and turn for each, and hands them to Place, which creates the
 * renderer. The mesh methods compose each shape from simple solids, and the FixedUv set before a
 * piece is added picks that piece's palette colour, so the order of those lines matters. Most
 * shapes are modelled around their own origin and then moved, but the fence and reeds take arena
 * coordinates straight from ShowcaseLayout. Variation comes from Noise.Hash keyed by an index and
 * fixed numbers, so no random state is carried between steps.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Showcase;

/// <summary>
/// What stands about the arena: trees outside the walls, rocks, bushes and reeds inside, barrels and crates by the
/// turret, and the pieces the player's cards have placed (a wooden fence along the stroke, a fire pit at its end,
/// an archer post).
/// </summary>
public static class ShowcaseProps
{
    /// <param name="pieces">Also the drawn pieces: the fence, the fire pit and the archer post.</param>
    public static SceneObject Build(Scene scene, ShowcaseArt art, bool pieces = true)
    {
        var props = scene.CreateObject("Props");
        // These five meshes are built once and shared by their copies below, which differ only in
        // position, scale and yaw. A change to one mesh shows in each of its copies.
        var pine = PineMesh();
        var round = RoundTreeMesh();
        var bush = BushMesh();
        var rock = RockMesh();
        var barrel = BarrelMesh();

        // Woods on both sides of the castle and beyond the moat, no two trees or rocks closer than their spacing.
        int n = 0;
        var woods = ShowcaseScatter.Woods();
        for (int i = 0; i < woods.Count; i++)
        {
            var at = new Vector3(woods[i].X, 0, woods[i].Y);
            // One hash decides the kind: below 0.14 a rock, from 0.14 to 0.55 a round tree, above
            // 0.55 a pine. So 0.1 gives a rock, 0.3 a round tree and 0.8 a pine. Only trees
            // advance n, which keeps their numbered names free of gaps where a rock falls between
            // them.
            float pick = Noise.Hash(i, 4, 304);
            float yaw = 360f * Noise.Hash(i, 5, 305);
            if (pick < 0.14f)
                Place(scene, props, "Rock", rock, art.Painted, at, 0.8f + 0.7f * Noise.Hash(i, 3, 303), yaw);
            else
                Place(scene, props, $"Tree {++n}", pick > 0.55f ? pine : round, art.Painted, at, 0.8f + 0.6f * Noise.Hash(i, 3, 303), yaw);
        }

        // Inside the walls: rocks and bushes along the edges, reeds on the shore.
        (float X, float Z, float S, bool IsRock)[] inside =
        [
            (-5.2f, 8.6f, 0.8f, true), (5.1f, 9.0f, 1.0f, false), (-5.3f, -3.6f, 0.9f, false), (5.2f, -4.8f, 0.7f, true),
            (4.9f, 0.6f, 0.8f, false), (-5.1f, -8.9f, 0.8f, true), (5.2f, 6.4f, 0.6f, true), (-1.2f, 6.8f, 0.7f, false),
            (-0.6f, 5.6f, 0.55f, true), (-4.8f, 5.9f, 0.6f, true), (2.9f, 8.9f, 0.6f, false), (-2.6f, -8.8f, 0.7f, false),
        ];
        // The yaw is worked out from the position, so neighbours face different ways without
        // another column in the table. The first rock gets -5.2 × 40 + 8.6 × 13 = -96.2 degrees,
        // and moving an entry also turns it.
        foreach (var (x, z, s, isRock) in inside)
            Place(scene, props, isRock ? "Rock" : "Bush", isRock ? rock : bush, art.Painted, new Vector3(x, 0, z), s, x * 40f + z * 13f);
        // Flowers on the grass, spaced like the woods but closer.
        Place(scene, props, "Flower Meadow", ShowcaseScatter.FlowerMeadow(ShowcaseScatter.Flowers()), art.Painted, Vector3.Zero, 1f, 0f).CastShadows = false;
        var reeds = ReedsMesh();
        // The reeds already hold arena coordinates, so they must be placed at zero with scale 1
        // and yaw 0. Any other value would pull them off the shore.
        Place(scene, props, "Reeds", reeds, art.Painted, Vector3.Zero, 1f, 0f).CastShadows = false;

        // Supplies by the turret.
        Place(scene, props, "Barrel", barrel, art.Painted, Turret + new Vector3(2.45f, 0, 0.4f), 1f, 10f);
        Place(scene, props, "Barrel", barrel, art.Painted, Turret + new Vector3(2.85f, 0, -0.3f), 0.9f, 70f);
        // A crate's height is half its scale, 0.3 for 0.6 here and 0.25 for 0.5 below, because the
        // cube is placed by its centre. Change the two together or the crate floats or sinks.
        Place(scene, props, "Crate", Mesh.Cube, art.Wood, Turret + new Vector3(-2.6f, 0.3f, 0.1f), 0.6f, 20f);
        Place(scene, props, "Crate", Mesh.Cube, art.Wood, Turret + new Vector3(-2.9f, 0.25f, -0.65f), 0.5f, -15f);

        // Without the drawn pieces the scenery above is still complete, and the same parent object
        // is returned.
        if (!pieces) return props;
        // The fence runs along the stroke and the pit lies flat: neither stands on one spot to throw a round shadow.
        Place(scene, props, "Wood Fence", FenceMesh(), art.Painted, Vector3.Zero, 1f, 0f).CastShadows = false;
        Place(scene, props, "Fire Pit", FirePitMesh(), art.Painted, Fire, 1f, 0f).CastShadows = false;
        Place(scene, props, "Archer Post", ArcherPostMesh(), art.Painted, ArcherPost, 1f, 200f);
        return props;
    }

    /// <summary>
    /// Yaw is in degrees here, while the quaternions inside the mesh methods take radians. The
    /// renderer is returned so that a caller can go on to switch off its shadow.
    /// </summary>
    private static MeshRenderer Place(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, float scale, float yaw)
    {
        var r = ShowcaseArena.Renderer(scene, name, parent, mesh, material);
        r.Transform.Position = position;
        r.Transform.LocalScale = new Vector3(scale);
        r.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return r;
    }

    internal static Mesh PineMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        c.Cylinder(Vector3.Zero, 0.18f, 0.14f, 0.8f, 8);
        for (int i = 0; i < 3; i++)
        {
            // The three cones start at 0.55, 1.17 and 1.79 and narrow from radius 1.0 to 0.78 to
            // 0.56. Each begins below the tip of the one before (the first ends at 1.75), so no
            // gap shows between tiers. The downward disc covers the underside of each cone.
            c.FixedUv = ArtPalette.Uv(i % 2 == 0 ? ArtPalette.LeavesDark : ArtPalette.Leaves);
            c.Cylinder(new Vector3(0, 0.55f + i * 0.62f, 0), 1.0f - i * 0.22f, 0f, 1.2f - i * 0.15f, 10);
            c.Disc(new Vector3(0, 0.55f + i * 0.62f, 0), 1.0f - i * 0.22f, -Axes.Up, 10);
        }
        return c.Build("Pine");
    }

    internal static Mesh RoundTreeMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        c.Cylinder(Vector3.Zero, 0.16f, 0.12f, 1.1f, 8);
        c.FixedUv = ArtPalette.Uv(ArtPalette.LightLeaves);
        c.Add(Mesh.Sphere, new Vector3(0, 1.55f, 0), new Vector3(1.5f, 1.3f, 1.5f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Leaves);
        c.Add(Mesh.Sphere, new Vector3(0.45f, 1.25f, 0.2f), new Vector3(0.9f));
        c.Add(Mesh.Sphere, new Vector3(-0.4f, 1.3f, -0.25f), new Vector3(0.85f));
        return c.Build("Round Tree");
    }

    internal static Mesh BushMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.LightLeaves) };
        c.Add(Mesh.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.7f, 0.9f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Leaves);
        c.Add(Mesh.Sphere, new Vector3(0.4f, 0.22f, 0.1f), new Vector3(0.6f, 0.5f, 0.6f));
        c.Add(Mesh.Sphere, new Vector3(-0.35f, 0.2f, -0.15f), new Vector3(0.55f, 0.45f, 0.55f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Pink);
        c.Add(Mesh.Sphere, new Vector3(0.1f, 0.62f, -0.2f), new Vector3(0.12f));
        c.Add(Mesh.Sphere, new Vector3(-0.25f, 0.5f, 0.2f), new Vector3(0.1f));
        return c.Build("Bush");
    }

    internal static Mesh RockMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Rock) };
        c.Add(Mesh.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.55f, 0.75f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0.15f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.RockDark);
        c.Add(Mesh.Sphere, new Vector3(0.45f, 0.08f, 0.2f), new Vector3(0.5f, 0.35f, 0.45f), Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0.2f));
        return c.Build("Rock");
    }

    internal static Mesh BarrelMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        // Two tapered halves meet at height 0.35 with the same radius, 0.34, which makes the
        // belly. The lower half needs no top cap because the upper one sits on it.
        c.Cylinder(Vector3.Zero, 0.3f, 0.34f, 0.35f, 14, topCap: false);
        c.Cylinder(new Vector3(0, 0.35f, 0), 0.34f, 0.3f, 0.35f, 14);
        c.FixedUv = ArtPalette.Uv(ArtPalette.RockDark);
        // The hoops are slightly wider than the wood behind them, 0.325 against about 0.311 at
        // this height, so they stand proud of the staves. Widening the barrel means widening them
        // too.
        c.Cylinder(new Vector3(0, 0.1f, 0), 0.325f, 0.335f, 0.06f, 14, topCap: false);
        c.Cylinder(new Vector3(0, 0.55f, 0), 0.325f, 0.315f, 0.06f, 14, topCap: false);
        return c.Build("Barrel");
    }

    /// <summary>Sharpened stakes along the first part of the drawn stroke.</summary>
    private static Mesh FenceMesh()
    {
        var c = new MeshComposer();
        float length = 0f;
        for (int i = 0; i + 1 < Stroke.Length; i++) length += Vector2.Distance(Stroke[i], Stroke[i + 1]);
        // The stroke is about 8.57 long, so the fence covers about 3.86 of it. Stakes at 0.15,
        // 0.49 and so on up to 3.55 make eleven.
        float end = length * 0.45f;
        int k = 0;
        for (float s = 0.15f; s < end; s += 0.34f, k++)
        {
            var p = PointAlong(Stroke, s);
            // The lean shifts the whole stake sideways along x and does not tilt it. The shaft and
            // its point must both use it, or the tip would sit off centre.
            float lean = 0.05f * (Noise.Hash(k, 0, 401) - 0.5f);
            float h = 0.75f + 0.2f * Noise.Hash(k, 1, 402);
            c.FixedUv = ArtPalette.Uv(k % 3 == 0 ? ArtPalette.BarkDark : ArtPalette.Bark);
            c.Cylinder(new Vector3(p.X + lean, 0, p.Y), 0.14f, 0.14f, h, 8, topCap: false);
            c.FixedUv = ArtPalette.Uv(ArtPalette.Straw);
            c.Cylinder(new Vector3(p.X + lean, h, p.Y), 0.14f, 0f, 0.22f, 8);
        }
        // Two rails tying the stakes together.
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        // The rails step exactly as the stakes do but stop one short, since each spans a stake and
        // the next: ten spans for eleven stakes.
        for (float s = 0.15f; s + 0.34f < end; s += 0.34f)
        {
            var a = PointAlong(Stroke, s);
            var b = PointAlong(Stroke, s + 0.34f);
            var mid = (a + b) * 0.5f;
            // The x difference comes first because yaw is measured from +z, the rail's long side.
            // Each rail is 0.36 long for a step of 0.34, so neighbours overlap a little and close
            // the joints at bends.
            float yaw = float.Atan2(b.X - a.X, b.Y - a.Y);
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, yaw);
            c.Box(new Vector3(mid.X, 0.3f, mid.Y), new Vector3(0.06f, 0.07f, 0.36f), q);
            c.Box(new Vector3(mid.X, 0.58f, mid.Y), new Vector3(0.06f, 0.07f, 0.36f), q);
        }
        return c.Build("Wood Fence");
    }

    /// <summary>A ring of stones round crossed logs; the flames rise from it.</summary>
    internal static Mesh FirePitMesh()
    {
        var c = new MeshComposer();
        for (int i = 0; i < 9; i++)
        {
            float a = i * float.Tau / 9;
            c.FixedUv = ArtPalette.Uv(i % 2 == 0 ? ArtPalette.Rock : ArtPalette.RockDark);
            c.Add(Mesh.Sphere, new Vector3(float.Cos(a) * 0.62f, 0.06f, float.Sin(a) * 0.62f), new Vector3(0.3f, 0.22f, 0.26f), Quaternion.CreateFromAxisAngle(Axes.Up, a));
        }
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        for (int i = 0; i < 4; i++)
        {
            float a = i * float.Pi / 4 + 0.3f;
            // The right-hand rotation applies first: it tips the upright cylinder to 0.25 radians
            // short of level, then the left one swings it round to its own heading. Swapping them
            // would give a different pile. Four logs 45 degrees apart fill the half turn that
            // crossing logs need.
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, a) * Quaternion.CreateFromAxisAngle(Axes.Right, float.Pi / 2 - 0.25f);
            c.Add(Mesh.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.14f, 0.42f, 0.14f), q);
        }
        c.FixedUv = ArtPalette.Uv(ArtPalette.Orange);
        c.Add(Mesh.Sphere, new Vector3(0, 0.08f, 0), new Vector3(0.55f, 0.12f, 0.55f));
        return c.Build("Fire Pit");
    }

    /// <summary>The archer post: a wooden platform on four legs with a little roof.</summary>
    internal static Mesh ArcherPostMesh()
    {
        var c = new MeshComposer { FixedUv = ArtPalette.Uv(ArtPalette.Bark) };
        const float half = 0.45f, height = 1.5f;
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i choose the corner: 0 is (-x, -z), 1 is (+x, -z), 2 is (-x, +z)
            // and 3 is (+x, +z).
            float x = (i & 1) == 0 ? -half : half, z = (i & 2) == 0 ? -half : half;
            // The box is placed by its centre, so a leg of length 2.1 centred at 1.05 stands on
            // the floor and rises 0.6 past the platform's height.
            c.Box(new Vector3(x, height * 0.5f + 0.3f, z), new Vector3(0.14f, height + 0.6f, 0.14f));
        }
        c.FixedUv = ArtPalette.Uv(ArtPalette.Bark);
        c.Box(new Vector3(0, height, 0), new Vector3(1.15f, 0.14f, 1.15f), bottom: true);
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        c.Box(new Vector3(0, height + 0.25f, half), new Vector3(1.0f, 0.35f, 0.08f));
        c.Box(new Vector3(0, height + 0.25f, -half), new Vector3(1.0f, 0.35f, 0.08f));
        c.Box(new Vector3(half, height + 0.25f, 0), new Vector3(0.08f, 0.35f, 1.0f));
        c.Box(new Vector3(-half, height + 0.25f, 0), new Vector3(0.08f, 0.35f, 1.0f));
        c.FixedUv = ArtPalette.Uv(ArtPalette.Blue);
        // With only four sides the cone becomes a pyramid, and the disc below uses the same four
        // sides and radius so that their edges meet.
        c.Cylinder(new Vector3(0, height + 0.9f, 0), 0.85f, 0f, 0.6f, 4);
        c.Disc(new Vector3(0, height + 0.9f, 0), 0.85f, -Axes.Up, 4);
        // Cross braces between the legs.
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        var brace = new Vector3(0.06f, 0.06f, 1.2f);
        // The brace is long in z, so it is first turned to lie along x and then tilted by 0.9
        // radians. The opposite face tilts the other way.
        c.Box(new Vector3(0, 0.75f, half), brace, Quaternion.CreateFromAxisAngle(Axes.Forward, 0.9f) * Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));
        c.Box(new Vector3(0, 0.75f, -half), brace, Quaternion.CreateFromAxisAngle(Axes.Forward, -0.9f) * Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));
        return c.Build("Archer Post");
    }

    /// <summary>Thin blades standing in clumps along the lake's shore.</summary>
    internal static Mesh ReedsMesh()
    {
        var c = new MeshComposer();
        for (int i = 0; i < 26; i++)
        {
            float a = i * 0.61f + Noise.Hash(i, 0, 501);
            // Clumps follow the plain ellipse of LakeRadii, without the wobble LakeDistance adds.
            // The 26 steps of 0.61 radians go round the lake more than twice, so later clumps fall
            // among earlier ones.
            var centre = LakeCentre + new Vector2(float.Cos(a) * LakeRadii.X, float.Sin(a) * LakeRadii.Y) * (0.98f + 0.05f * Noise.Hash(i, 1, 502));
            // Angles from 4.3 to 5.6 lie around three quarters of a turn, where the sine is near
            // -1: the shore on the turret's side.
            if (a % float.Tau > 4.3f && a % float.Tau < 5.6f) continue; // leave the near shore open
            for (int b = 0; b < 3; b++)
            {
                var p = centre + new Vector2(Noise.Hash(i, b, 503) - 0.5f, Noise.Hash(i, b, 504) - 0.5f) * 0.35f;
                c.FixedUv = ArtPalette.Uv(b == 0 ? ArtPalette.LightLeaves : ArtPalette.Leaves);
                float h = 0.45f + 0.35f * Noise.Hash(i, b, 505);
                // The blade starts at -0.15, below both the floor and the water surface at -0.12,
                // which hides its foot. Adding 0.15 to its length keeps the tip at h.
                c.Cylinder(new Vector3(p.X, -0.15f, p.Y), 0.035f, 0f, h + 0.15f, 5);
                if (b == 0)
                {
                    c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
                    // Only the first blade of a clump gets a dark head, which starts 0.05 below
                    // the tip so that it joins the thin end.
                    c.Cylinder(new Vector3(p.X, h - 0.05f, p.Y), 0.05f, 0.05f, 0.14f, 6);
                }
            }
        }
        return c.Build("Reeds");
    }

    /// <summary>The point <paramref name="distance"/> along a polyline.</summary>
    internal static Vector2 PointAlong(ReadOnlySpan<Vector2> line, float distance)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            float l = Vector2.Distance(line[i], line[i + 1]);
            if (distance <= l) return Vector2.Lerp(line[i], line[i + 1], distance / l);
            distance -= l;
        }
        return line[^1];
    }
}
