/*
 * Checks art that is generated in code: noise, composed meshes, the ambient sound loop, sliced
 * sprites and the height of the ground. The tests call the generators directly and examine the
 * numbers that come back, so they need no engine or scene and share no mutable state. The mesh
 * theory takes its cases from a list of names, and a switch turns each name into a mesh.
 */
using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Art;

public class ArtTests
{
    [Theory]
    [InlineData(0.3f, 0.7f, 4)]
    [InlineData(2.9f, 7.5f, 8)]
    [InlineData(-1.25f, 3.5f, 16)]
    public void Noise_with_a_period_repeats_exactly(float x, float y, int period)
    {
        // Shifts by one period are tried forwards on x, backwards on y and then on both at once.
        // The tolerance is needed because x + period is itself rounded as a float.
        float v = Noise.Value(x, y, 5, period);
        Assert.Equal(v, Noise.Value(x + period, y, 5, period), 1e-5f);
        Assert.Equal(v, Noise.Value(x, y - period, 5, period), 1e-5f);
        float f = Noise.Fractal(x, y, 5, 3, period);
        Assert.Equal(f, Noise.Fractal(x + period, y + period, 5, 3, period), 1e-5f);
    }

    /// <summary>
    /// A name without its own case in the switch falls through to the ring, as "ring" does on
    /// purpose, so a new mesh needs both an entry here and a case there.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "box", "cylinder", "cone", "turned copy", "mirrored copy", "floor", "ring" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Composed_meshes_face_outwards(string kind)
    {
        var c = new MeshComposer();
        Mesh mesh;
        switch (kind)
        {
            case "box": c.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 0.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), bottom: true); mesh = c.Build(kind); break;
            case "cylinder": c.Cylinder(Vector3.Zero, 1f, 0.8f, 2f, bottomCap: true); mesh = c.Build(kind); break;
            // With one radius at zero the side narrows to a point. A triangle without area there
            // would give a zero cross product, which the strict comparison below rejects.
            case "cone": c.Cylinder(Vector3.Zero, 1f, 0f, 2f, bottomCap: true); mesh = c.Build(kind); break;
            case "turned copy": c.Add(Mesh.Sphere, new Vector3(1, 0, 0), new Vector3(2, 1, 1), Quaternion.CreateFromAxisAngle(Axes.Forward, 0.7f)); mesh = c.Build(kind); break;
            // A scale of -1 on one axis reverses the winding of the triangles, so the composer has
            // to swap it back for this case to pass.
            case "mirrored copy": c.Add(Mesh.Cube, Vector3.Zero, new Vector3(-1, 1, 1)); mesh = c.Build(kind); break;
            case "floor": mesh = ArenaGround.BuildMesh(); break;
            default: mesh = ArtMeshes.Ring(kind, 0.5f, 1f); break;
        }
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], d = idx[t + 2];
            // The cross product shows which way the winding faces, and the sum of the corner
            // normals which way is out. Corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0), a triangle
            // that faces up.
            var face = Vector3.Cross(v[b] - v[a], v[d] - v[a]);
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[d]) > 0f, $"Triangle {t / 3} of the {kind} faces inwards.");
        }
        // A floor with winding and normals both upside down would pass the loop, so its normals
        // must also point up.
        if (kind == "floor") Assert.All(n, normal => Assert.True(normal.Y > 0.5f));
    }

    [Fact]
    public void The_ambient_loop_joins_without_a_jump()
    {
        var clip = ArtSounds.AmbientLoop();
        var s = clip.Samples;
        float largestStep = 0f;
        // The largest step between neighbouring samples is the yardstick for the seam from the
        // last sample back to the first. A silent clip would pass with 0 <= 0, hence the loudness
        // check.
        for (int i = 1; i < s.Length; i++) largestStep = float.Max(largestStep, float.Abs(s[i] - s[i - 1]));
        Assert.True(float.Abs(s[0] - s[^1]) <= largestStep, "The loop's end does not run into its start.");
        Assert.True(s.Max(float.Abs) > 0.05f, "The loop is silent.");
    }

    [Fact]
    public void Sliced_sprites_keep_their_borders_inside_the_picture()
    {
        foreach (var sprite in new[] { ArtSprites.Panel(), ArtSprites.Panel(12), ArtSprites.CardFace() })
        {
            var b = sprite.Border;
            // The comparison is strict because a middle strip must remain between the borders to
            // be stretched.
            Assert.True(b.Left + b.Right < sprite.Size.X, sprite.Name);
            Assert.True(b.Top + b.Bottom < sprite.Size.Y, sprite.Name);
            // The corners are clear, the middle is solid.
            var t = sprite.Texture!;
            Assert.True(t.GetPixel(0, 0).A < 0.05f, sprite.Name);
            Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.99f, sprite.Name);
        }
    }

    [Fact]
    public void The_floor_sinks_under_the_lake_below_the_water_and_is_flat_elsewhere()
    {
        var centre = ShowcaseLayout.LakeCentre;
        // The lake's centre is a point on the ground plane, so its Y goes where the turret's Z
        // goes below.
        Assert.True(ShowcaseLayout.GroundHeight(centre.X, centre.Y) < ShowcaseLayout.WaterLevel - 0.3f);
        Assert.Equal(0f, ShowcaseLayout.GroundHeight(ShowcaseLayout.Turret.X, ShowcaseLayout.Turret.Z));
        Assert.Equal(0f, ShowcaseLayout.GroundHeight(0f, 0.5f));
    }
}
