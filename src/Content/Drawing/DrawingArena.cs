using System.Numerics;
using Drawbridge.Content.Art;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using static Drawbridge.Content.Showcase.ShowcaseLayout;

namespace Drawbridge.Content.Drawing;

/// <summary>
/// The walled arena the drawing scenes play in: the showcase's castle yard with solid walls, a floor to draw on, a low
/// stone wall across the middle of the field that strokes cannot cross, and the navigation surface the enemies walk.
/// </summary>
public static class DrawingArena
{
    /// <summary>The low wall across the field: its middle, and its size.</summary>
    public static readonly Vector3 InnerWallCentre = new(-2.6f, 0.45f, -1.6f);
    public static readonly Vector3 InnerWallSize = new(3.2f, 0.9f, 0.7f);

    public sealed record Built(SceneObject Arena, NavigationSurface Surface);

    public static Built Build(Scene scene, ShowcaseArt art)
    {
        var arena = ShowcaseArena.Build(scene, art);
        var floor = arena.FindChild(ShowcaseArena.FloorName)!;
        floor.Layer = DrawingLayers.Floor;

        var walls = scene.CreateObject("Wall Colliders", arena.Transform);
        walls.Layer = DrawingLayers.Obstacle;
        float t = WallThickness, h = WallHeight + 0.4f;
        float x = HalfWidth + t * 0.5f, z = HalfDepth + t * 0.5f;
        Solid(scene, walls, new Vector3(-x, h / 2, 0), new Vector3(t, h, 2 * z + t));
        Solid(scene, walls, new Vector3(x, h / 2, 0), new Vector3(t, h, 2 * z + t));
        Solid(scene, walls, new Vector3(0, h / 2, -z), new Vector3(2 * x + t, h, t));
        float farPart = x + t * 0.5f - GateHalfWidth;
        Solid(scene, walls, new Vector3(-(GateHalfWidth + farPart / 2), h / 2, z), new Vector3(farPart, h, t));
        Solid(scene, walls, new Vector3(GateHalfWidth + farPart / 2, h / 2, z), new Vector3(farPart, h, t));

        var inner = ShowcaseArena.Renderer(scene, "Inner Wall", arena, InnerWallMesh(), art.Stone);
        inner.SceneObject.Layer = DrawingLayers.Obstacle;
        inner.Transform.Position = InnerWallCentre with { Y = 0 };
        inner.SceneObject.AddComponent(new BoxCollider { Size = InnerWallSize, Center = new Vector3(0, InnerWallSize.Y / 2, 0) });

        var navigation = scene.CreateObject("Navigation", arena.Transform);
        var surface = navigation.AddComponent<NavigationSurface>();
        surface.AgentRadius = 0.35f;
        surface.ObstacleLayers = DrawingLayers.ObstacleMask;
        surface.FloorColliders.Add(floor.GetComponent<BoxCollider>()!);
        return new Built(arena, surface);
    }

    private static void Solid(Scene scene, SceneObject parent, Vector3 centre, Vector3 size)
    {
        var obj = scene.CreateObject("Wall", parent.Transform);
        obj.Layer = DrawingLayers.Obstacle;
        obj.Transform.Position = centre;
        obj.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>A low dry-stone wall with a row of capstones, standing on the floor.</summary>
    private static Mesh InnerWallMesh()
    {
        var c = new MeshComposer { UvPerUnit = 0.6f };
        var s = InnerWallSize;
        c.Box(new Vector3(0, s.Y * 0.4f, 0), new Vector3(s.X, s.Y * 0.8f, s.Z));
        int stones = 6;
        for (int i = 0; i < stones; i++)
        {
            float w = s.X / stones;
            float jitter = 0.04f * (Noise.Hash(i, 1, 701) - 0.5f);
            c.Box(new Vector3(-s.X / 2 + w * (i + 0.5f), s.Y * 0.9f + jitter, 0), new Vector3(w * 0.94f, s.Y * 0.22f, s.Z * 1.08f));
        }
        return c.Build("Inner Wall");
    }
}
