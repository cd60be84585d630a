/*
 * Checks where BlobShadowPlanner puts shadows under models. The helpers Add and Figure fill a
 * scene with simple meshes, and the helper Plan passes the engine's mesh renderers with their
 * world bounds to the planner and returns its shadows. The tests then compare the number, place,
 * size and height of those shadows with the geometry they set up.
 */
using System.Numerics;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests;

public class BlobShadowPlannerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with an empty
    /// scene.
    /// </summary>
    private readonly Engine engine = new(Log.Silent());

    private MeshRenderer Add(string name, Mesh mesh, Vector3 position, Vector3 scale, SceneObject? parent = null, bool casts = true)
    {
        var obj = engine.Scene.CreateObject(name);
        // The parent is attached before the position is set, so the position given is the final
        // place in the world even for a part of a figure.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.CastShadows = casts;
        return renderer;
    }

    private SceneObject Figure(string name, Vector3 feet, SceneObject? parent)
    {
        var root = engine.Scene.CreateObject(name);
        if (parent is not null) root.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        root.Transform.Position = feet;
        // The cylinder mesh is two units high, so a scale of 0.25 makes legs from 0 to 0.5 above
        // the feet. The body goes on from 0.5 to 1.1.
        Add("Legs", Mesh.Cylinder, feet + new Vector3(0, 0.25f, 0), new Vector3(0.3f, 0.25f, 0.3f), root);
        Add("Body", Mesh.Cube, feet + new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.6f, 0.35f), root);
        Add("Head", Mesh.Sphere, feet + new Vector3(0, 1.3f, 0), new Vector3(0.35f), root);
        return root;
    }

    private List<BlobShadow> Plan()
    {
        var planner = new BlobShadowPlanner();
        // The planner needs all bounds before it can tell models from ground, so Begin comes
        // first, then each Add, and Plan last.
        planner.Begin();
        foreach (var r in engine.Rendering.MeshRenderers)
        {
            var (min, max) = r.WorldBounds;
            planner.Add(r, min, max);
        }
        var shadows = new List<BlobShadow>();
        planner.Plan(shadows);
        return shadows;
    }

    [Fact]
    public void A_figure_made_of_parts_throws_one_shadow_on_the_floor_under_it()
    {
        Add("Floor", Mesh.Plane, new Vector3(0, 0.2f, 0), Vector3.One, casts: false);
        var figures = engine.Scene.CreateObject("Figures");
        Figure("Left", new Vector3(-3, 0.2f, 1), figures);
        Figure("Right", new Vector3(3, 0.2f, 1), figures);

        var shadows = Plan();

        // Six parts give two shadows: the parts of a figure are joined, but the two figures stay
        // apart although they share a parent.
        Assert.Equal(2, shadows.Count);
        Assert.All(shadows, s => Assert.Equal(0.2f, s.Ground.Y, 4));
        Assert.Contains(shadows, s => float.Abs(s.Ground.X + 3) < 0.01f && float.Abs(s.Ground.Z - 1) < 0.01f);
        Assert.All(shadows, s => Assert.InRange(s.Radius, 0.3f, 0.6f));
        Assert.All(shadows, s => Assert.Equal(0f, s.HeightAboveGround, 3));
    }

    [Fact]
    public void A_long_wall_and_the_ground_itself_throw_none()
    {
        // The top of this slab is at 0. It casts shadows by default, so it must be taken for
        // ground by its shape.
        Add("Floor", Mesh.Cube, new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 20));
        Add("Wall", Mesh.Cube, new Vector3(6, 0.6f, 0), new Vector3(0.7f, 1.2f, 20));
        Assert.Empty(Plan());
    }

    [Fact]
    public void A_sunken_floor_that_casts_no_shadows_is_ground_and_a_model_over_no_ground_throws_none()
    {
        // A floor with a deep basin in it: not flat, but it casts nothing, so it is ground.
        Add("Floor", Mesh.Cube, new Vector3(0, -1f, 0), new Vector3(10, 2f, 10), casts: false);
        Add("Crate", Mesh.Cube, new Vector3(1, 0.45f, 1), new Vector3(0.9f));
        // The floor ends at X = 5, so at X = 30 there is nothing below this crate.
        Add("Crate over the edge of the world", Mesh.Cube, new Vector3(30, 0.45f, 1), new Vector3(0.9f));

        var shadow = Assert.Single(Plan());
        // The floor's top is at -1 + 2 / 2 = 0, and the crate's bottom at 0.45 - 0.45 = 0 rests on
        // it.
        Assert.Equal(new Vector3(1, 0, 1), shadow.Ground);
    }

    [Theory]
    [InlineData(0.5f, true, true)]   // just above the floor
    [InlineData(2.5f, true, true)]   // floating: a fainter shadow
    [InlineData(6f, true, false)]    // too high to throw one
    [InlineData(0.5f, false, false)] // casts no shadows
    public void A_model_throws_a_shadow_while_near_enough_above_the_ground(float feet, bool casts, bool expected)
    {
        Add("Floor", Mesh.Plane, Vector3.Zero, Vector3.One, casts: false);
        // A unit cube centred 0.5 above feet has its underside exactly at feet.
        Add("Box", Mesh.Cube, new Vector3(0, feet + 0.5f, 0), Vector3.One, casts: casts);
        var shadows = Plan();
        Assert.Equal(expected, shadows.Count == 1);
        if (expected) Assert.Equal(feet, shadows[0].HeightAboveGround, 3);
    }

    [Fact]
    public void A_model_stands_on_the_highest_ground_below_its_feet()
    {
        Add("Floor", Mesh.Plane, Vector3.Zero, Vector3.One, casts: false);
        // The platform's top is at 0.2 + 0.2 = 0.4, where the box's underside is too (0.9 - 0.5).
        // The roof starts at 4.8, above the box, and must be passed over.
        Add("Platform", Mesh.Cube, new Vector3(0, 0.2f, 0), new Vector3(4, 0.4f, 4));
        Add("Roof above", Mesh.Cube, new Vector3(0, 5f, 0), new Vector3(4, 0.4f, 4));
        Add("Box", Mesh.Cube, new Vector3(0, 0.9f, 0), Vector3.One);
        // A single shadow also means that the platform and the roof throw none of their own.
        var shadow = Assert.Single(Plan());
        Assert.Equal(0.4f, shadow.Ground.Y, 4);
    }
}
