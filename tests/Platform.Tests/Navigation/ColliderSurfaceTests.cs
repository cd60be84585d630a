/*
 * Checks a navigation surface whose shapes come from box colliders in the scene. The constructor
 * makes the floor and the surface but does not build it, so each test adds its boxes and calls
 * Rebuild before it probes or walks. xUnit makes a new instance for each test, so no test sees
 * another's scene.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Navigation;
using Drawbridge.Platform.Physics;

namespace Drawbridge.Platform.Tests.Navigation;

/// <summary>A surface built from the scene's colliders: the floor, walls as obstacles, lakes (triggers) walkable.</summary>
public class ColliderSurfaceTests
{
    private readonly HeadlessRunner run = new(frameSeconds: 1f / 60f);
    private readonly NavigationSurface surface;

    public ColliderSurfaceTests()
    {
        var floor = run.Scene.CreateObject("Floor");
        // A box 1 m high centred at y = -0.5 has its top at y = 0, the height at which the tests
        // probe and walk.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var floorCollider = floor.AddComponent<BoxCollider>();
        floorCollider.Size = new Vector3(20, 1, 30);
        surface = run.Scene.CreateObject("Surface").AddComponent<NavigationSurface>();
        surface.FloorColliders.Add(floorCollider);
    }

    private SceneObject Box(string name, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var obj = run.Scene.CreateObject(name);
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    [Fact]
    public void Walls_are_cut_out_and_a_lake_stays_walkable()
    {
        Box("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 1));
        Box("Lake", new Vector3(6, 0, 8), new Vector3(4, 0.5f, 4), trigger: true);
        surface.Rebuild();

        Assert.False(surface.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(surface.IsWalkable(new Vector3(6, 0, 8)));
        Assert.True(surface.IsWalkable(new Vector3(0, 0, -5)));
    }

    [Fact]
    public void An_agent_walks_round_a_wall_drawn_after_it_set_off()
    {
        surface.Rebuild();
        var walker = run.Scene.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0, -10);
        var agent = walker.AddComponent<NavigationAgent>();
        agent.SetDestination(new Vector3(0, 0, 10));
        run.Frames(30);

        // A barricade appears across the way; the surface is rebuilt and the agent re-plans round it.
        Box("Barricade", new Vector3(-2, 1, 0), new Vector3(16, 2, 1));
        // The barricade covers x = -10 to 6 on a floor that ends at x = ±10, so the way past is at
        // its +x end. No new SetDestination follows: the rebuild alone must bring the walker onto
        // that route.
        surface.Rebuild();
        // Ends on arrival or after 1200 frames (20 s); the assertion after the loop tells the two
        // apart.
        for (int i = 0; i < 60 * 20 && Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 10)) > 0.3f; i++)
        {
            run.Frame();
            Assert.True(surface.IsWalkable(walker.Transform.Position), $"left the surface at {walker.Transform.Position}");
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 10)) <= 0.3f);
    }
}
