/*
 * Checks how renderers share and copy materials, which components the rendering service lists,
 * where a light points and how world bounds are found. Reading a renderer's Material gives it a
 * copy of its own, while DrawnMaterial tells what is drawn without making one. Assigning
 * SharedMaterial drops the copy again. Fade and AddRenderer build the usual set-up, and the
 * listing test uses a HeadlessRunner because it needs to run a frame after destroying an object.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Each call makes a new material with the same starting values, 0.25 and 2. The tests look for
    /// these to tell an untouched material from one that was written to.
    /// </summary>
    private static Material Fade() => new Material("fade", "Fade").DeclareFloat("_Progress", 0.25f).DeclareInt("_Mode", 2);

    private static MeshRenderer AddRenderer(Scene scene, Material shared)
    {
        var r = scene.CreateObject("piece").AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Writing_through_a_renderers_material_changes_its_own_copy_only()
    {
        var scene = new Engine().Scene;
        var shared = Fade();
        var a = AddRenderer(scene, shared);
        var b = AddRenderer(scene, shared);

        // The first read of Material makes the copy, and later reads return that same copy, so all
        // three writes land in one place.
        a.Material.SetFloat("_Progress", 0.9f);
        a.Material.SetInt("_Mode", 7);
        a.Material.Colour = Colour.Red;

        Assert.Same(a.Material, a.Material);
        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.DrawnMaterial);
        Assert.Equal(0.9f, a.Material.GetFloat("_Progress"));
        Assert.Equal(7, a.Material.GetInt("_Mode"));
        Assert.Equal(0.25f, shared.GetFloat("_Progress"));
        Assert.Equal(2, shared.GetInt("_Mode"));
        Assert.Equal(Colour.White, shared.Colour);
        // Looks at b through DrawnMaterial and HasOwnMaterial, because reading b.Material would
        // itself make a copy and spoil the check.
        Assert.Same(shared, b.DrawnMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void A_copy_of_a_template_takes_a_copy_of_its_own_and_leaves_the_templates_alone()
    {
        var scene = new Engine().Scene;
        var template = new SceneObject("template");
        var templateRenderer = template.AddComponent<MeshRenderer>();
        templateRenderer.SharedMaterial = Fade();
        // Gives the template a copy of its own at 0.5, so the instance has to take over the
        // written value and not the shared 0.25.
        templateRenderer.Material.SetFloat("_Progress", 0.5f);

        var copy = scene.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal(0.5f, copy.DrawnMaterial!.GetFloat("_Progress")); // looks like the template until written
        // This first read of Material on the instance splits it from the template, so the 1 must
        // not reach the template's 0.5.
        copy.Material.SetFloat("_Progress", 1f);

        Assert.Equal(0.5f, templateRenderer.Material.GetFloat("_Progress"));
        Assert.NotSame(templateRenderer.Material, copy.Material);
        Assert.Equal(1f, copy.DrawnMaterial!.GetFloat("_Progress"));
    }

    [Fact]
    public void Properties_a_material_does_not_have_ignore_writes_and_read_as_zero()
    {
        var m = new Material().DeclareFloat("_Glow", 1f);
        m.SetFloat("_Missing", 3f);
        m.SetInt("_Glow", 4); // a float property is not an int property
        Assert.False(m.HasProperty("_Missing"));
        // A missing property and one of another type both read as 0 without an error, so only
        // HasProperty can tell a missing value from a real 0.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(0, m.GetInt("_Glow"));
        Assert.Equal(1f, m.GetFloat("_Glow"));
        Assert.True(m.HasProperty("_Glow"));
    }

    [Fact]
    public void A_new_shared_material_drops_the_own_copy()
    {
        var scene = new Engine().Scene;
        var r = AddRenderer(scene, Fade());
        r.Material.SetFloat("_Progress", 1f);
        var other = Fade();
        // Assigning a shared material throws away the copy that held 1. The next read of Material
        // copies the new one, which gives 0.25.
        r.SharedMaterial = other;
        Assert.Same(other, r.DrawnMaterial);
        Assert.Equal(0.25f, r.Material.GetFloat("_Progress"));
        Assert.Equal(0.25f, other.GetFloat("_Progress"));
    }

    [Fact]
    public void Renderers_cameras_and_lights_are_listed_while_enabled_on_active_objects()
    {
        var runner = new HeadlessRunner();
        var rendering = runner.Engine.Rendering;
        var obj = runner.Scene.CreateObject("thing");
        var mesh = obj.AddComponent<MeshRenderer>();
        var line = obj.AddComponent<LineRenderer>();
        var light = obj.AddComponent<DirectionalLight>();
        // Renderers holds both kinds, here in the order they were added, while the next two lists
        // split them by type.
        Assert.Equal([mesh, line], rendering.Renderers);
        Assert.Equal([mesh], rendering.MeshRenderers);
        Assert.Equal([line], rendering.LineRenderers);
        Assert.Equal([light], rendering.Lights);

        obj.SetActive(false);
        Assert.Empty(rendering.Renderers);
        Assert.Empty(rendering.Lights);
        obj.SetActive(true);
        // Visible belongs to a single renderer, so hiding the mesh leaves the line on the same
        // object drawn. SetActive above works on the whole object.
        mesh.Visible = false;
        Assert.False(mesh.IsDrawn);
        Assert.True(line.IsDrawn);

        runner.Scene.Destroy(obj);
        // A frame is run before the lists are read, so the object's removal is checked after the
        // engine has had its turn.
        runner.Frame();
        Assert.Empty(rendering.Renderers);
        Assert.Empty(rendering.MeshRenderers);
        Assert.Empty(rendering.Lights);
    }

    [Fact]
    public void A_light_shines_along_its_forward()
    {
        var light = new Engine().Scene.CreateObject("sun").AddComponent<DirectionalLight>();
        // The light sits at the origin, so looking at (0, -1, 1) turns its forward to that
        // direction at length 1, about (0, -0.707, 0.707).
        light.Transform.LookAt(new Vector3(0, -1, 1));
        var d = light.Direction;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), d) < 1e-4f, $"{d}");
    }

    [Fact]
    public void World_bounds_follow_the_objects_placement()
    {
        var r = AddRenderer(new Engine().Scene, new Material());
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 4, 2);
        // The cube reaches 0.5 each way from its middle. Scaled by (2, 4, 2) that is (1, 2, 1),
        // and moved to X = 10 it spans 9 to 11 in X, −2 to 2 in Y and −1 to 1 in Z.
        var (min, max) = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(9, -2, -1), min) < 1e-4f, $"{min}");
        Assert.True(Vector3.Distance(new Vector3(11, 2, 1), max) < 1e-4f, $"{max}");
    }
}
