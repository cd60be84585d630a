using System.Numerics;
using System.Runtime.InteropServices;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Rendering;

/// <summary>A soft shadow to draw on the ground under a standing model.</summary>
public readonly record struct BlobShadow(Vector3 Ground, float Radius, float HeightAboveGround);

/// <summary>
/// Decides where the soft shadows go, from the opaque meshes drawn this frame:
/// <list type="bullet">
/// <item>Ground is any drawn opaque mesh at least <see cref="MinGroundSide"/> across both ways that
/// is flat (at most <see cref="MaxGroundThickness"/> high) or casts no shadows itself (a floor with a
/// sunken lake in it, a terrain): a floor, a lake, a road. Its top is where shadows lie. Ground
/// throws no shadow.</item>
/// <item>A model is an object whose meshes (its own and its children's, those that cast shadows)
/// together stand at most <see cref="MaxModelFootprint"/> across: the highest such object above
/// each mesh, so a figure made of a body, a head and legs throws one shadow, not three. A long wall
/// or anything larger throws none.</item>
/// <item>The shadow lies on the highest ground under the model's middle whose top is not above the
/// model's feet; it grows softer and fades as the model rises, gone at
/// <see cref="MaxHeightAboveGround"/>. A model over no ground throws none.</item>
/// </list>
/// A light with its shadows switched off makes none at all (the drawer checks). Planning reuses its
/// lists: a steady scene allocates nothing.
/// </summary>
public sealed class BlobShadowPlanner
{
    public const float MaxGroundThickness = 0.6f;
    public const float MinGroundSide = 3f;
    public const float MaxModelFootprint = 3.5f;
    public const float MaxHeightAboveGround = 4f;

    /// <summary>How far feet may sink into the ground and still stand on it.</summary>
    public const float Sink = 0.3f;

    private struct Group
    {
        public Vector3 Min, Max;
        public bool Planned;
    }

    private readonly List<(Vector3 Min, Vector3 Max)> grounds = [];
    private readonly List<Transform> casters = [];
    private readonly Dictionary<Transform, Group> groups = new(ReferenceEqualityComparer.Instance);

    /// <summary>Forgets the last frame.</summary>
    public void Begin()
    {
        grounds.Clear();
        casters.Clear();
        groups.Clear();
    }

    /// <summary>Whether a mesh with these world bounds counts as ground.</summary>
    public static bool IsGround(Vector3 min, Vector3 max, bool castsShadows)
    {
        Vector3 size = max - min;
        return size.X >= MinGroundSide && size.Z >= MinGroundSide && (size.Y <= MaxGroundThickness || !castsShadows);
    }

    /// <summary>Takes in one drawn opaque mesh with its world bounds.</summary>
    public void Add(MeshRenderer renderer, Vector3 min, Vector3 max)
    {
        if (IsGround(min, max, renderer.CastShadows))
        {
            grounds.Add((min, max));
            return;
        }
        if (!renderer.CastShadows) return;
        var own = renderer.Transform;
        casters.Add(own);
        for (var t = own; t is not null; t = t.Parent)
        {
            ref Group g = ref CollectionsMarshal.GetValueRefOrAddDefault(groups, t, out bool known);
            if (!known)
            {
                g.Min = min;
                g.Max = max;
            }
            else
            {
                g.Min = Vector3.Min(g.Min, min);
                g.Max = Vector3.Max(g.Max, max);
            }
        }
    }

    /// <summary>The shadows of everything added since <see cref="Begin"/>, into <paramref name="into"/> (not cleared).</summary>
    public void Plan(List<BlobShadow> into)
    {
        foreach (var own in casters)
        {
            // Bounds only grow going up, so the model is the last object that still fits.
            Transform? model = null;
            for (var t = own; t is not null; t = t.Parent)
            {
                ref Group g = ref CollectionsMarshal.GetValueRefOrNullRef(groups, t);
                Vector3 size = g.Max - g.Min;
                if (size.X > MaxModelFootprint || size.Z > MaxModelFootprint) break;
                model = t;
            }
            if (model is null) continue;
            ref Group chosen = ref CollectionsMarshal.GetValueRefOrNullRef(groups, model);
            if (chosen.Planned) continue;
            chosen.Planned = true;
            if (Plan(chosen.Min, chosen.Max) is { } shadow) into.Add(shadow);
        }
    }

    /// <summary>The shadow of a model with these world bounds, or none when it stands over no ground or too high.</summary>
    public BlobShadow? Plan(Vector3 min, Vector3 max)
    {
        var middle = (min + max) * 0.5f;
        float feet = min.Y;
        float? top = null;
        foreach (var (gMin, gMax) in grounds)
        {
            if (middle.X < gMin.X || middle.X > gMax.X || middle.Z < gMin.Z || middle.Z > gMax.Z) continue;
            if (gMax.Y > feet + Sink) continue;
            if (top is null || gMax.Y > top) top = gMax.Y;
        }
        if (top is not float ground) return null;
        float height = float.Max(0f, feet - ground);
        if (height >= MaxHeightAboveGround) return null;
        Vector3 size = max - min;
        float radius = 0.5f * float.Max(size.X, size.Z) * 1.2f + 0.08f;
        return new BlobShadow(new Vector3(middle.X, ground, middle.Z), radius, height);
    }
}
