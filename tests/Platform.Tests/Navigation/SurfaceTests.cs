/*
 * Checks what a rebuild gathers and what the built surface then answers. A fake geometry source
 * stands between the test and the surface: tests change its list of boxes, call Rebuild, and probe
 * points to see which shapes were taken in. Shapes added straight to the surface's Geometry take
 * the other way in and must outlast each rebuild.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;

namespace Drawbridge.Platform.Tests.Navigation;

public class SurfaceTests
{
    /// <summary>Stands in for the collider adapter: a floor per listed floor object, and whatever obstacles the test puts in.</summary>
    private sealed class FakeSource : INavigationGeometrySource
    {
        public readonly List<(Vector3 Center, Vector3 Size, int Layer, SceneObject? Owner)> Boxes = new();
        public int Calls;

        public void Collect(NavigationSurface surface, NavigationGeometry into)
        {
            Calls++;
            // The object's scale serves as the floor's size, so a listed component only has to
            // lead to its transform; an empty one will do.
            foreach (var floor in surface.FloorColliders)
                into.AddFloorBox(floor.Transform.Position, Quaternion.Identity, floor.Transform.LocalScale);
            foreach (var (c, s, layer, owner) in Boxes)
                into.AddObstacleBox(c, Quaternion.Identity, s, layer, owner: owner);
        }
    }

    private sealed class Marker : Component;

    [Fact]
    public void A_rebuild_collects_the_scene_afresh_from_the_engine_source_and_keeps_the_hand_placed_shapes()
    {
        var run = new HeadlessRunner();
        var source = new FakeSource();
        run.Engine.Navigation.GeometrySource = source;
        var floor = run.Scene.CreateObject("Ground");
        floor.Transform.LocalScale = new Vector3(20f, 0.1f, 20f);
        var surface = run.Scene.CreateObject("Surface").AddComponent<NavigationSurface>();
        surface.FloorColliders.Add(floor.AddComponent<Marker>());
        surface.Geometry.AddObstacleCircle(new Vector3(-5f, 1f, -5f), 1f, 2f);

        run.Frame(); // built before its first frame
        Assert.Equal(1, source.Calls);
        Assert.True(surface.IsWalkable(new Vector3(3f, 0f, 3f)));
        Assert.False(surface.IsWalkable(new Vector3(-5f, 0f, -5f)));
        int version = surface.Version;

        source.Boxes.Add((new Vector3(3f, 1f, 3f), new Vector3(2f, 2f, 2f), 0, null));
        surface.Rebuild();
        Assert.False(surface.IsWalkable(new Vector3(3f, 0f, 3f)));
        // One Rebuild raises the version by exactly one.
        Assert.Equal(version + 1, surface.Version);

        source.Boxes.Clear();
        surface.Rebuild();
        Assert.True(surface.IsWalkable(new Vector3(3f, 0f, 3f)));   // nothing piles up between rebuilds
        Assert.False(surface.IsWalkable(new Vector3(-5f, 0f, -5f))); // the hand-placed circle stays
    }

    [Fact]
    public void An_agent_is_never_cut_out_of_its_own_surface()
    {
        var arena = new Arena();
        var source = new FakeSource();
        // Set on the surface itself, not on the engine. The arena lists no floor colliders, so the
        // source adds no floor here; the ground is the arena's hand-placed rectangle, which the
        // rebuild keeps.
        arena.Surface.GeometrySource = source;
        var agent = arena.AddAgent(new Vector3(2f, 0f, 2f));
        // The box stands right where the agent is and would be cut out as a solid shape; naming
        // the agent's object as its owner is what must exempt it.
        source.Boxes.Add((new Vector3(2f, 1f, 2f), new Vector3(1f, 2f, 1f), 0, agent.SceneObject));

        arena.Surface.Rebuild();

        Assert.True(arena.Surface.IsWalkable(new Vector3(2f, 0f, 2f)));
    }

    [Fact]
    public void A_walled_off_island_is_its_own_region_and_the_nearest_point_is_found_on_any()
    {
        var arena = new Arena();
        // A wall right across the arena at z = 0 splits it in two.
        arena.AddWall(Vector3.Zero, new Vector2(20f, 0.5f));

        Assert.Equal(2, arena.Surface.RegionCount);
        Assert.False(arena.Surface.AreConnected(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f)));
        // The point lies inside the wall's widened band, z = -0.75 to 0.75. At z = 0.1 the +z edge
        // is 0.65 m away and the other 0.85 m, so the answer must be on the +z side with x kept
        // near 1.
        Assert.True(arena.Surface.TryGetNearestPoint(new Vector3(1f, 0f, 0.1f), out var nearest));
        Assert.InRange(nearest.Z, 0.7f, 0.9f); // the first open cell past 0.25 + 0.5, to within a cell
        Assert.InRange(nearest.X, 0.99f, 1.01f);
    }
}
