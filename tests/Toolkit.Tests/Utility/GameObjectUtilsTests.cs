/*
 * Checks GameObjectUtils against a headless engine: pointer hits by layer, destroying children,
 * copying templates, random points, and mapping world positions to a canvas. The test framework
 * builds a new instance of the class for each test, so no scene objects carry over. The pointer
 * tests share one path: ElementAtCentre lays out a canvas and an image, the runner presses or
 * moves the pointer, and a frame must run before the hits are read. The other tests build their
 * objects directly in the scene.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Orvane.Utility;

namespace Drawbridge.Toolkit.Tests.Utility;

public class GameObjectUtilsTests
{
    /// <summary>
    /// These are layer numbers, not masks. A test turns one into a mask by shifting, so layer 5
    /// becomes 1 &lt;&lt; 5 = 32.
    /// </summary>
    private const int CardLayer = 5, OtherLayer = 9;

    /// <summary>
    /// The seed is fixed, so a failing random point comes up again on the next run.
    /// </summary>
    private readonly HeadlessRunner runner = new(new Engine(random: new SharedRandom(11)));
    private Engine Engine => runner.Engine;

    /// <summary>A 540 × 960 screen with a canvas laid out at its own pixels, and a 200 × 100 element at its centre.</summary>
    private SceneObject ElementAtCentre(string name, int layer)
    {
        // Screen and reference resolution are equal, so one canvas unit is one pixel and the 200 ×
        // 100 element covers x 170 to 370 and y 430 to 530.
        Engine.Rendering.SetScreenSize(540, 960);
        // The canvas is reused, so a second element becomes a later sibling under the same canvas
        // and is drawn over the first.
        var canvasObject = Engine.Scene.FindByName("canvas");
        if (canvasObject is null)
        {
            canvasObject = Engine.Scene.CreateObject("canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(540, 960);
        }
        var element = Engine.Scene.CreateObject(name, canvasObject.Transform);
        element.Layer = layer;
        element.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        element.AddComponent<Image>();
        return element;
    }

    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_press_counts_only_on_an_element_of_the_tested_layer_even_under_others()
    {
        ElementAtCentre("card", CardLayer);
        ElementAtCentre("cover on another layer", OtherLayer); // drawn later, so on top

        runner.PointerDown(Centre);
        runner.Frame();
        // The cover is the topmost hit, yet the card's layer still matches: hits below the top one
        // count too.
        Assert.True(GameObjectUtils.IsTappingAUIElement(Engine, 1 << CardLayer));
        Assert.False(GameObjectUtils.IsTappingAUIElement(Engine, 1 << 7));
        Assert.False(GameObjectUtils.IsTappingAUIElement(Engine, 0));   // empty mask
        Assert.False(GameObjectUtils.IsTappingAUIElement(Engine, -1));  // every layer: names none

        // (5, 5) lies outside the element while the pointer stays pressed, so the position alone
        // turns the result to false.
        runner.PointerMove(new Vector2(5, 5));
        runner.Frame();
        Assert.False(GameObjectUtils.IsTappingAUIElement(Engine, 1 << CardLayer));
        Assert.Empty(GameObjectUtils.GetEventSystemRaycastResults(Engine));
    }

    [Fact]
    public void A_mask_of_several_layers_tests_its_highest_layer_only()
    {
        ElementAtCentre("on 3", 3);
        runner.PointerDown(Centre);
        runner.Frame();
        // Bits 3 and 5 make 40, whose base-2 logarithm is about 5.3 and is cut to 5. The element
        // on layer 3 is therefore missed.
        Assert.False(GameObjectUtils.IsTappingAUIElement(Engine, (1 << 3) | (1 << 5)));
        Assert.True(GameObjectUtils.IsTappingAUIElement(Engine, 1 << 3));
    }

    [Fact]
    public void The_hits_under_the_pointer_are_worked_out_once_a_frame_and_follow_the_pointer()
    {
        ElementAtCentre("card", CardLayer);
        runner.PointerDown(Centre);
        runner.Frame();
        var first = Engine.Interface.HitsUnderPointer;
        // Two reads in one frame must give the same list object, not merely equal lists.
        Assert.Same(first, Engine.Interface.HitsUnderPointer);
        Assert.Equal(["card"], GameObjectUtils.GetEventSystemRaycastResults(Engine).ConvertAll(h => h.SceneObject.Name));

        // The results list is a fresh copy: changing it does not touch the interface's own.
        GameObjectUtils.GetEventSystemRaycastResults(Engine).Clear();
        Assert.Single(Engine.Interface.HitsUnderPointer);
    }

    [Fact]
    public void Destroy_children_takes_every_child_with_its_children_and_keeps_the_parent()
    {
        var parent = Engine.Scene.CreateObject("parent");
        var a = Engine.Scene.CreateObject("a", parent.Transform);
        var grandchild = Engine.Scene.CreateObject("a's child", a.Transform);
        var b = Engine.Scene.CreateObject("b", parent.Transform);

        // Only a and b are direct children; the grandchild goes because its parent a is destroyed.
        GameObjectUtils.DestroyChildren(parent.Transform);
        Assert.True(a.Exists()); // deferred to the end of the frame
        runner.Frame();
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        Assert.False(grandchild.Exists());
        Assert.True(parent.Exists());

        GameObjectUtils.DestroyChildren(parent.Transform); // no children: nothing happens
        runner.Frame();
        Assert.True(parent.Exists());
    }

    [Fact]
    public void Instantiate_copies_a_template_whole_with_its_own_placement_and_no_parent()
    {
        // The template is constructed directly, not through Scene.CreateObject. The last assertion
        // shows that its copy does become a root of the scene.
        var template = new SceneObject("post");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("bow");
        child.Transform.SetParent(template.Transform);

        var copy = GameObjectUtils.Instantiate(Engine, template);
        Assert.NotSame(template, copy);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal("bow", copy.Transform.GetChild(0).SceneObject.Name);
        Assert.Contains(copy, Engine.Scene.RootObjects);
    }

    [Fact]
    public void Random_points_around_an_object()
    {
        var baseObject = Engine.Scene.CreateObject("enemy");
        baseObject.Transform.Position = new Vector3(4, 3, -2);

        // A radius of 0 removes the randomness and leaves the base point: Y is cleared from 3 to 0
        // by default, kept with clearY false, and without addTransform the point is taken around
        // the origin.
        Assert.Equal(new Vector3(4, 0, -2), GameObjectUtils.GetRandomInRadius(baseObject.Transform, 0f));
        Assert.Equal(new Vector3(4, 3, -2), GameObjectUtils.GetRandomInRadius(baseObject.Transform, 0f, clearY: false));
        Assert.Equal(Vector3.Zero, GameObjectUtils.GetRandomInRadius(baseObject.Transform, 0f, addTransform: false));

        for (int i = 0; i < 500; i++)
        {
            var p = GameObjectUtils.GetRandomInRadius(baseObject.Transform, 2f);
            Assert.Equal(0f, p.Y);
            // The disc lies in the XZ plane around (4, -2); the small addition allows for float
            // rounding at the rim.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(4, -2)) <= 2f + 1e-5f, $"{p} is outside the disc");
        }
    }

    [Fact]
    public void A_world_object_maps_to_the_canvas_from_its_centre()
    {
        Engine.Rendering.SetScreenSize(540, 960);
        var cameraObject = Engine.Scene.CreateObject("camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        var canvasObject = Engine.Scene.CreateObject("canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        // The canvas is twice the screen's size, which shows that results come in canvas units and
        // not in pixels.
        canvasRect.SizeDelta = new Vector2(1080, 1920);

        var target = Engine.Scene.CreateObject("target");
        // The target is at the origin, straight ahead of the camera, so it falls on the middle of
        // the view and maps to zero.
        Assert.Equal(Vector2.Zero, GameObjectUtils.GetRectPositionFromWorld(canvasRect, target));

        var camera = cameraObject.GetComponent<Camera>()!;
        // Viewport (0, 0) is the lower left corner, so the result is minus half the canvas size:
        // -1080 / 2 and -1920 / 2.
        target.Transform.Position = camera.ViewportToWorldPoint(new Vector3(0, 0, 10));
        var corner = GameObjectUtils.GetRectPositionFromWorld(canvasRect, target);
        Assert.Equal(-540f, corner.X, 2f);
        Assert.Equal(-960f, corner.Y, 2f);
    }
}
