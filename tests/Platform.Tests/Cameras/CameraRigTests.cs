/*
 * Checks how a CameraRig chooses among the VirtualCameras in a scene and moves the real camera to
 * the chosen one. Setup puts a Camera and a rig on one object, and View adds a virtual camera with
 * a position, priority and field of view. The rig acts as frames run, so a view that is added,
 * moved or disabled shows its effect only after the next Frame call.
 */
using System.Numerics;
using Drawbridge.Platform.Cameras;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Cameras;

public class CameraRigTests
{
    private static (HeadlessRunner Runner, Camera Camera, CameraRig Rig) Setup(float blendTime, CameraBlendEase ease = CameraBlendEase.Linear)
    {
        // At 0.1 s a frame, a blend time of 0.4 spans four frames.
        var runner = new HeadlessRunner(frameSeconds: 0.1f);
        var obj = runner.Scene.CreateObject("main camera");
        obj.Tag = Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        var rig = obj.AddComponent<CameraRig>();
        rig.BlendTime = blendTime;
        rig.Ease = ease;
        return (runner, camera, rig);
    }

    private static VirtualCamera View(HeadlessRunner runner, string name, Vector3 position, int priority, float fov = 60f)
    {
        var obj = runner.Scene.CreateObject(name);
        obj.Transform.Position = position;
        var view = obj.AddComponent<VirtualCamera>();
        view.Priority = priority;
        view.FieldOfView = fov;
        return view;
    }

    [Fact]
    public void The_first_view_is_taken_at_once_and_a_higher_priority_view_is_blended_to()
    {
        var (runner, camera, rig) = Setup(blendTime: 0.4f);
        var wide = View(runner, "wide", new Vector3(0, 10, -10), priority: 10, fov: 60f);
        runner.Frame();
        // There is no earlier view to blend from, so the blend time is not used.
        Assert.Equal(wide.Position, camera.Position);
        Assert.False(rig.IsBlending);

        var close = View(runner, "close", new Vector3(0, 2, -4), priority: 20, fov: 40f);
        runner.Frame(); // the blend starts here
        Assert.True(rig.IsBlending);
        Assert.Same(close, rig.ActiveVirtualCamera);
        // The frame that starts the blend has weight 0, so the camera has not moved yet.
        Assert.Equal(wide.Position, camera.Position);
        runner.Frames(2);
        Assert.True(rig.IsBlending);
        // 0.2 s of 0.4 s is half-way: between (0, 10, -10) and (0, 2, -4) lies (0, 6, -7), and the
        // field of view is half-way from 60 to 40.
        Assert.True(Vector3.Distance(new Vector3(0, 6, -7), camera.Position) < 1e-3f, $"{camera.Position}");
        Assert.Equal(50f, camera.FieldOfView, 3);
        runner.Frames(2);
        Assert.False(rig.IsBlending);
        Assert.Equal(close.Position, camera.Position);
        Assert.Equal(40f, camera.FieldOfView, 3);

        close.Enabled = false; // back to the wide view, blending again
        runner.Frame();
        Assert.True(rig.IsBlending);
        Assert.Same(wide, rig.ActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_of_three_frames_reports_blending_on_exactly_three_frames()
    {
        var (runner, _, rig) = Setup(blendTime: 0.3f, CameraBlendEase.EaseInOut);
        View(runner, "a", Vector3.Zero, 1);
        // Lets the first view be taken without a blend, so that the list holds only the blend to
        // "b".
        runner.Frame();
        View(runner, "b", Vector3.One, 2);
        var seen = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            runner.Frame();
            seen.Add(rig.IsBlending);
        }
        // The starting frame counts as the first of the three. Three steps of 0.1 must count as
        // reaching 0.3, or rounding would add a fourth.
        Assert.Equal([true, true, true, false, false, false], seen);
    }

    [Fact]
    public void On_equal_priority_the_view_enabled_last_wins_and_a_cut_does_not_blend()
    {
        // The long blend time is there to be ignored: with Cut the switch must be complete in one
        // frame.
        var (runner, camera, rig) = Setup(blendTime: 1f, CameraBlendEase.Cut);
        var first = View(runner, "first", new Vector3(1, 0, 0), 5);
        var second = View(runner, "second", new Vector3(2, 0, 0), 5);
        runner.Frame();
        Assert.Same(second, rig.ActiveVirtualCamera);
        // Takes the view out of the choice, leaving the other one of equal priority.
        second.Enabled = false;
        runner.Frame();
        Assert.False(rig.IsBlending);
        Assert.Equal(first.Position, camera.Position);
    }

    [Fact]
    public void The_blend_follows_a_moving_target_and_ends_on_it()
    {
        var (runner, camera, _) = Setup(blendTime: 0.2f);
        View(runner, "start", Vector3.Zero, 1);
        runner.Frame();
        var moving = View(runner, "moving", new Vector3(10, 0, 0), 2);
        moving.Transform.LookAt(new Vector3(10, 0, 10));
        // The blend ends on the third frame and the fourth only follows. The target has then risen
        // to (10, 4, 0), so a blend aimed at its starting position would miss it.
        for (int i = 0; i < 4; i++)
        {
            moving.Transform.Position += new Vector3(0, 1, 0);
            runner.Frame();
        }
        Assert.Equal(moving.Position, camera.Position);
        Assert.True(Quaternion.Dot(moving.Rotation, camera.Rotation) > 0.9999f);
    }
}
