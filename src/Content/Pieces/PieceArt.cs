using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Pieces;

/// <summary>
/// The meshes and materials the placed pieces share, made once per run: every copy of a piece draws with the same
/// mesh and material.
/// </summary>
public sealed class PieceArt
{
    public PieceArt()
    {
        Painted = new Material("Piece Paint") { Texture = ArtPalette.Texture };
        Scorch = new Material("Scorch", "Unlit") { Colour = new Colour(0.16f, 0.09f, 0.05f, 0.55f), Transparent = true };
        Embers = new Material("Embers", "Unlit") { Colour = new Colour(1f, 0.45f, 0.1f, 0.55f), Transparent = true };
        ArcherPost = ShowcaseProps.ArcherPostMesh();
        Stakes = StakesMesh();
        FireBed = FireBedMesh();
        ScorchDisc = ArtMeshes.Disc("Scorch", 0.7f, 24);
        EmberDisc = ArtMeshes.Disc("Embers", 0.45f, 18);
    }

    /// <summary>Draws meshes coloured through the palette texture.</summary>
    public Material Painted { get; }

    public Material Scorch { get; }
    public Material Embers { get; }

    public Mesh ArcherPost { get; }

    /// <summary>A round bundle of sharpened stakes on a mound of earth, one piece-width across.</summary>
    public Mesh Stakes { get; }

    /// <summary>Charred logs lying in the fire.</summary>
    public Mesh FireBed { get; }

    public Mesh ScorchDisc { get; }
    public Mesh EmberDisc { get; }

    /// <summary>A child of <paramref name="parent"/> that draws <paramref name="mesh"/>.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position = default, bool shadows = true)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, CastShadows = shadows });
        return renderer;
    }

    /// <summary>
    /// Eight stakes in a ring round two taller middle ones, leaning a little outwards. The footprint is round and a
    /// little wider than the piece, so that pieces a width apart touch whichever way the stroke runs.
    /// </summary>
    private static Mesh StakesMesh()
    {
        var c = new MeshComposer();
        // A low mound of trodden earth that the stakes are driven into; neighbouring mounds run together.
        c.FixedUv = ArtPalette.Uv(ArtPalette.BarkDark);
        c.Add(Mesh.Sphere, new Vector3(0, 0.02f, 0), new Vector3(1.08f, 0.16f, 1.08f));
        const int ring = 8;
        for (int i = 0; i <= ring + 1; i++)
        {
            bool inner = i >= ring;
            float a = inner ? i * float.Pi + 0.8f : i * float.Tau / ring + 0.3f;
            float r = inner ? 0.12f : 0.36f + 0.04f * Noise.Hash(i, 2, 610);
            var foot = new Vector3(float.Cos(a) * r, 0, float.Sin(a) * r);
            float h = inner ? 0.95f + 0.1f * (i - ring) : 0.62f + 0.26f * Noise.Hash(i, 3, 611);
            float lean = inner ? 0.04f : 0.1f + 0.08f * Noise.Hash(i, 4, 612);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(float.Sin(a), 0, -float.Cos(a))), -lean);
            float radius = inner ? 0.12f : 0.1f;
            c.FixedUv = ArtPalette.Uv(i % 3 == 0 ? ArtPalette.BarkDark : ArtPalette.Bark);
            AddCylinder(c, foot, tilt, radius, radius, h);
            c.FixedUv = ArtPalette.Uv(ArtPalette.Straw);
            AddCylinder(c, foot + Vector3.Transform(new Vector3(0, h, 0), tilt), tilt, radius, 0f, inner ? 0.24f : 0.2f);
        }
        return c.Build("Wood Stakes");
    }

    private static void AddCylinder(MeshComposer c, Vector3 foot, Quaternion tilt, float bottom, float top, float height)
    {
        var inner = new MeshComposer { FixedUv = c.FixedUv };
        inner.Cylinder(Vector3.Zero, bottom, top, height, 8, topCap: top > 0f);
        c.Add(inner.Build("part"), Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(foot));
    }

    /// <summary>Three charred logs crossed on the ground, glowing at their ends.</summary>
    private static Mesh FireBedMesh()
    {
        var c = new MeshComposer();
        for (int i = 0; i < 3; i++)
        {
            float a = i * float.Pi / 3 + 0.2f;
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.Pi / 2);
            c.FixedUv = ArtPalette.Uv(i == 1 ? ArtPalette.Bark : ArtPalette.BarkDark);
            c.Add(Mesh.Cylinder, new Vector3(0, 0.08f + 0.05f * i, 0), new Vector3(0.12f, 0.36f, 0.12f), q);
        }
        c.FixedUv = ArtPalette.Uv(ArtPalette.Orange);
        c.Add(Mesh.Sphere, new Vector3(0, 0.06f, 0), new Vector3(0.42f, 0.1f, 0.42f));
        return c.Build("Fire Bed");
    }
}
