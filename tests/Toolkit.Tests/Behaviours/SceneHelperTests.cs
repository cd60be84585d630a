/*
 * Tests small scene helpers: destroying objects, publishing them to shared variables, pausing,
 * manual garbage collection, interface fills and visibility, and lifecycle callbacks. A test wires
 * a helper to objects in the runner's scene, calls it or steps frames, then looks at the objects
 * or engine settings it should have changed. Where a helper acts on creation or enabling, the
 * order of activation, wiring and frames is part of what is tested. xUnit creates a new instance,
 * and so a new runner, for each test case.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Drawbridge.Platform.Services;
using Orvane.Behaviours;

namespace Drawbridge.Toolkit.Tests.Behaviours;

public class SceneHelperTests
{
    /// <summary>
    /// At 0.05 s a frame, a 0.2 s delay spans four frames and a 0.25 s tween five; the frame counts
    /// below go a little past these.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.05f);
    private Scene Scene => run.Scene;

    /// <summary>
    /// After one frame only 0.05 s of the 0.2 s delay has passed, so the second object must still
    /// be there. Five more frames bring the time to 0.3 s.
    /// </summary>
    [Fact]
    public void DestroyHelper_without_a_target_destroys_its_own_object_now_or_later()
    {
        var a = Scene.CreateObject("a");
        a.AddComponent<DestroyHelper>().Destroy();
        var b = Scene.CreateObject("b");
        b.AddComponent<DestroyHelper>().DestroyDelayed(0.2f);
        run.Frame();
        Assert.False(a.Exists());
        Assert.True(b.Exists());
        run.Frames(5);
        Assert.False(b.Exists());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Debug_objects_survive_only_in_a_development_build(bool development, bool survives)
    {
        // Set before the component is added, so it already holds whenever the component reads it.
        run.Engine.Application.IsDevelopmentBuild = development;
        var obj = Scene.CreateObject("debug");
        obj.AddComponent<DestroyOnReleaseBuild>();
        run.Frame();
        Assert.Equal(survives, obj.Exists());
    }

    [Fact]
    public void The_variable_setter_writes_its_object_each_time_it_is_enabled_and_the_list_adapter_needs_a_list()
    {
        var variable = new SharedVariable<SceneObject?>(null);
        var obj = Scene.CreateObject("me");
        // Keeping the object inactive allows the variable to be assigned before the setter's
        // enable code first runs.
        obj.SetActive(false);
        var setter = obj.AddComponent<GameObjectVariableSetter>();
        setter.gameObjectVariable = variable;
        Assert.Null(variable.Value); // created and enabled only when first active
        obj.SetActive(true);
        Assert.Same(obj, variable.Value);
        // Cleared by hand, so that only a second write on re-enabling can bring the object back.
        variable.Value = null;
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Same(obj, variable.Value);

        var adapter = obj.AddComponent<GameObjectValueListAdapter>();
        adapter.Add(obj); // no list: nothing
        adapter.gameObjectList = new SharedList<SceneObject>();
        adapter.Add(obj);
        Assert.Equal([obj], adapter.gameObjectList);
        adapter.Remove(obj);
        Assert.Empty(adapter.gameObjectList);
    }

    [Fact]
    public void GCManualControl_switches_the_collector_to_manual_and_steps_it_on_its_interval()
    {
        var gc = run.Engine.GarbageCollection;
        try
        {
            var control = Scene.CreateObject("gc").AddComponent<GCManualControl>();
            Assert.Equal(GarbageCollectionMode.Manual, gc.Mode);
            // Steps may already have been requested when the component was added, so only the
            // increase is measured.
            long before = gc.StepsRequested;
            // With no interval to wait for, steps can follow frame by frame; asking for two out of
            // three frames leaves room for one without a step.
            control.collectInterval = 0;
            run.Frames(3);
            Assert.True(gc.StepsRequested - before >= 2);
        }
        finally
        {
            // Restores automatic collection even when an assertion throws.
            gc.Mode = GarbageCollectionMode.Enabled;
        }
    }

    /// <summary>
    /// The value is divided by the scale factor: 0.5 with a factor of 2 fills a quarter, and 1
    /// fills half.
    /// </summary>
    [Fact]
    public void SetFill_tweens_the_scaled_value_and_a_second_one_replaces_the_first()
    {
        var obj = Scene.CreateObject("bar");
        var image = obj.AddComponent<Image>();
        image.FillAmount = 0f;
        var setter = obj.AddComponent<ImageFillSetter>();
        setter.scaleFactor = 2f;
        setter.SetFill(0.5f);
        run.Frames(6); // 0.3 s: past the 0.25 s tween
        Assert.Equal(0.25f, image.FillAmount, 4);

        // Heads for a full bar, but is replaced after 0.1 s of its 0.25 s. Had it kept running
        // beside the second tween, the two would write the same fill amount.
        setter.SetFill(2f);
        run.Frames(2);
        setter.SetFill(0f); // the first stops where it is
        run.Frames(6);
        Assert.Equal(0f, image.FillAmount, 4);

        setter.SetFillNoTween(1f);
        Assert.Equal(0.5f, image.FillAmount);
    }

    /// <summary>
    /// Resuming sets the scale to 1 and does not bring back the 0.3 that applied before the pause.
    /// </summary>
    [Fact]
    public void PauseBehaviour_sets_the_time_scale_to_zero_or_one()
    {
        var pause = Scene.CreateObject("pause").AddComponent<PauseBehaviour>();
        run.Engine.Time.TimeScale = 0.3f;
        pause.SetPauseState(true);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        pause.SetPauseState(false);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The toggle sits on its own object, so deactivating that object would switch off the toggle
    /// too. It is faded to clear instead, together with the caption below it, and stays active.
    /// </summary>
    [Fact]
    public void ToggleHideUI_hides_listed_subtrees_and_only_fades_its_own_object()
    {
        var own = Scene.CreateObject("button");
        var ownImage = own.AddComponent<Image>();
        var caption = Scene.CreateObject("caption", own.Transform).AddComponent<TextLabel>();
        var group = Scene.CreateObject("group");
        var child = Scene.CreateObject("child", group.Transform);
        var toggle = own.AddComponent<ToggleHideUI>();
        toggle.images = [own, group];

        toggle.Toggle();
        Assert.Equal(Colour.Clear, ownImage.Colour);
        Assert.Equal(Colour.Clear, caption.Colour);
        Assert.True(own.ActiveSelf);
        Assert.False(group.ActiveSelf);
        // ActiveSelf ignores the parents, so this shows that the child was switched off itself and
        // not merely hidden by its group.
        Assert.False(child.ActiveSelf);

        toggle.Toggle();
        // The colours return to those each graphic had before hiding, white for the image and
        // black for the caption, rather than to one common colour.
        Assert.Equal(Colour.White, ownImage.Colour);
        Assert.Equal(Colour.Black, caption.Colour);
        Assert.True(group.ActiveSelf && child.ActiveSelf);
        toggle.SetState(false);
        Assert.False(toggle.state);
    }

    /// <summary>
    /// The view is 20 units high on 2000 pixels, so 200 pixels are 2 world units. The canvas scale
    /// of 2 then turns 200 pixels right of the centre into 100 canvas units.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(200f, 100f, 0f)]
    public void UIScreenFromWorldTarget_pins_the_element_in_canvas_units_from_the_centre(float pixelsRight, float expectedX, float expectedY)
    {
        run.Engine.Rendering.SetScreenSize(1000, 2000);
        var cameraObject = Scene.CreateObject("camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f; // 100 pixels a unit
        var canvasObject = Scene.CreateObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.FixedPixels;
        canvas.ConstantScaleFactor = 2f;
        var element = Scene.CreateObject("marker", canvasObject.Transform);
        element.AddComponent<RectTransform>();
        var pin = element.AddComponent<UIScreenFromWorldTarget>();
        var target = Scene.CreateObject("target");
        // The depth of 5 puts the target in front of the camera; in an orthographic view it does
        // not shift the position on screen.
        target.Transform.Position = new Vector3(pixelsRight / 100f, 0f, 5f);
        pin.SetTargetGameObject(target);
        run.Frame();
        Assert.Equal(2f, canvas.ScaleFactor);
        var at = element.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(expectedX, at.X, 2);
        Assert.Equal(expectedY, at.Y, 2);
    }

    /// <summary>
    /// The copy is made per source material, not per graphic: both images end up with the same new
    /// material and there is one mapping. The shared original keeps its value of 4, so graphics
    /// elsewhere that use it are unaffected, and a label without a material is left without one.
    /// </summary>
    [Fact]
    public void WorldSpaceOverlayUI_gives_graphics_sharing_a_material_one_copy_that_always_passes()
    {
        var shared = new Material("Panel", InterfaceGraphic.InterfaceShader).DeclareInt(InterfaceGraphic.DepthCompareProperty, 4);
        var root = Scene.CreateObject("world ui");
        var a = Scene.CreateObject("a", root.Transform).AddComponent<Image>();
        var b = Scene.CreateObject("b", root.Transform).AddComponent<Image>();
        var text = Scene.CreateObject("t", root.Transform).AddComponent<TextLabel>();
        a.Material = shared;
        b.Material = shared;
        var overlay = root.AddComponent<WorldSpaceOverlayUI>();
        run.Frame();
        Assert.Same(a.Material, b.Material);
        Assert.NotSame(shared, a.Material);
        Assert.Equal(8, a.Material!.GetInt(InterfaceGraphic.DepthCompareProperty));
        Assert.Equal(4, shared.GetInt(InterfaceGraphic.DepthCompareProperty));
        Assert.Null(text.Material);
        Assert.Single(overlay.materialMappings);
    }

    [Fact]
    public void LifecycleCallbacks_fire_at_each_moment()
    {
        var obj = Scene.CreateObject("life");
        // Creation and enabling wait for activation, so the callbacks wired below are in place
        // before the first of them is due.
        obj.SetActive(false);
        // Lives on a separate object, so that it outlasts the destruction of the one under test
        // and can still take the last notes.
        var recorder = Scene.CreateObject("recorder").AddComponent<Recorder>();
        var life = obj.AddComponent<LifecycleCallbacks>();
        life.OnCreatedCallback.Add(WiredCall.To(recorder, nameof(Recorder.Note), "created"));
        life.OnEnabledCallback.Add(WiredCall.To(recorder, nameof(Recorder.Note), "enabled"));
        life.OnFirstFrameCallback.Add(WiredCall.To(recorder, nameof(Recorder.Note), "first frame"));
        life.OnDisabledCallback.Add(WiredCall.To(recorder, nameof(Recorder.Note), "disabled"));
        life.OnDestroyedCallback.Add(WiredCall.To(recorder, nameof(Recorder.Note), "destroyed"));
        obj.SetActive(true);
        run.Frame();
        // The object is still active here, so destroying it has to raise the disabled callback
        // before the destroyed one.
        Scene.Destroy(obj);
        run.Frame();
        Assert.Equal(["created", "enabled", "first frame", "disabled", "destroyed"], recorder.Notes);
    }

    /// <summary>
    /// Collects the notes in call order; Note is reached by its name through WiredCall, with the
    /// text as its argument.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Notes = new();
        public void Note(string note) => Notes.Add(note);
    }

    /// <summary>
    /// Only the component goes; the object that carried it must survive.
    /// </summary>
    [Fact]
    public void RangeGizmo_removes_itself_outside_an_editor()
    {
        var obj = Scene.CreateObject("range");
        var gizmo = obj.AddComponent<RangeGizmo>();
        run.Frame();
        Assert.False(gizmo.Exists());
        Assert.True(obj.Exists());
    }
}
