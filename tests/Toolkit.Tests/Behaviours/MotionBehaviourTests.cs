/*
 * Tests behaviours that move, turn or limit objects, and those that steer the camera, by running
 * them in a HeadlessRunner scene. A test builds its objects through Scene, attaches the behaviour,
 * steps the runner by whole frames and compares poses, angles or speeds with values worked out
 * beforehand. xUnit creates a new instance of the class for each test case, so the runner and its
 * scene are not shared between cases. Expected values depend on the frame length and on how many
 * frames ran before the assertion, so changing either means working them out again.
 */
using System.Numerics;
using Drawbridge.Framework;
using Drawbridge.Platform.Cameras;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Rendering;
using Orvane;
using Orvane.Behaviours;

namespace Drawbridge.Toolkit.Tests.Behaviours;

public class MotionBehaviourTests
{
    /// <summary>
    /// Ten frames make one second; the speeds, blend times and heights expected below rest on this
    /// step.
    /// </summary>
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);
    private Scene Scene => run.Scene;

    /// <summary>
    /// The tag is what marks this camera as the main one, for behaviours that are given no camera
    /// reference.
    /// </summary>
    private Camera MainCamera(Vector3 position)
    {
        var obj = Scene.CreateObject("camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by distance, because positions and directions that went through rotations carry
    /// rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_rotators_spin_in_their_own_axes()
    {
        var spinner = Scene.CreateObject("coin");
        spinner.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // lying flat: its own y is the world's -z... or z
        spinner.AddComponent<AutoRotator>().Speed = new Vector3(0f, 90f, 0f);
        var dev = Scene.CreateObject("dev").AddComponent<DevCameraRotator>();
        run.Frames(10); // one second
        // System.Numerics applies the right-hand factor first, so this is the quarter turn about
        // the coin's own y, followed by the tilt. Swapping the factors would describe a spin about
        // the parent's y instead.
        var expected = Quaternion.CreateFromYawPitchRoll(0f, float.Pi / 2f, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.Pi / 2f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(float.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.9999f);
        Assert.Equal(120f, dev.Transform.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// A sign of 0 asks for the reference angle itself; otherwise only the side of it is checked.
    /// Keeping the width of a 60 degree view at 9:16 would give about 46.8 degrees at 1080x1440 and
    /// about 70.3 at 1080x2340.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 60f, 0f)] // the reference 9:16 screen keeps 60 degrees
    [InlineData(1080, 1440, 60f, -1f)] // wider: smaller
    [InlineData(1080, 2340, 60f, 1f)] // narrower: larger
    public void CameraAutoFOV_keeps_the_width_of_the_view(int width, int height, float reference, float sign)
    {
        run.Engine.Rendering.SetScreenSize(width, height);
        var camera = MainCamera(Vector3.Zero);
        // A value that none of the cases expects, so the test passes only if the component writes
        // the angle. No frame runs, so it must do so while being added.
        camera.FieldOfView = 10f;
        Scene.CreateObject("fit").AddComponent<CameraAutoFOV>();
        if (sign == 0f) Assert.Equal(reference, camera.FieldOfView, 2);
        else Assert.Equal(sign, float.Sign(camera.FieldOfView - reference));
    }

    [Fact]
    public void Blending_raises_one_start_on_its_first_frame_and_one_finish_on_the_first_frame_after()
    {
        var cameraObject = MainCamera(Vector3.Zero).SceneObject;
        var rig = cameraObject.AddComponent<CameraRig>();
        rig.BlendTime = 0.25f; // three frames of 0.1 s
        rig.Ease = CameraBlendEase.Linear;
        var check = cameraObject.AddComponent<CheckForCameraBlending>();
        var a = Scene.CreateObject("a").AddComponent<VirtualCamera>();
        var events = new List<string>();
        // Both lambdas capture this variable, not its value, so each event is labelled with the
        // frame running when it was raised.
        long frame = 0;
        Action started = () => events.Add($"start@{frame}");
        Action finished = () => events.Add($"finish@{frame}");
        CheckForCameraBlending.AddBlendStartedListener(started);
        CheckForCameraBlending.AddBlendFinishedListener(finished);
        try
        {
            for (frame = 1; frame <= 3; frame++) run.Frame();
            Assert.Empty(events); // the first view is taken at once
            var b = Scene.CreateObject("b").AddComponent<VirtualCamera>();
            b.Transform.Position = new Vector3(5f, 0f, 0f);
            // Outranks the first virtual camera, which makes the rig blend from the origin to x =
            // 5.
            b.Priority = 20;
            // Goes on from frame 4, leaving seven frames for a blend that takes three.
            for (; frame <= 10; frame++) run.Frame();
        }
        finally
        {
            // The listeners are registered on the type rather than on this scene's component, so
            // they have to be taken off even when an assertion fails.
            CheckForCameraBlending.RemoveBlendStartedListener(started);
            CheckForCameraBlending.RemoveBlendFinishedListener(finished);
        }
        Assert.Equal(2, events.Count);
        Assert.StartsWith("start@", events[0]);
        Assert.StartsWith("finish@", events[1]);
        // The slices cut off "start@" and "finish@", leaving the frame numbers: "start@4" gives 4.
        // A gap of at least two frames shows that the finish waited for the blend.
        Assert.True(long.Parse(events[1][7..]) - long.Parse(events[0][6..]) >= 2);
        _ = check;
    }

    /// <summary>
    /// The target moves one unit in each frame, so a follower that lags by one frame shows x = 1
    /// and then x = 2 while the target already stands at 2 and then 3.
    /// </summary>
    [Fact]
    public void The_late_follower_shows_the_targets_pose_of_the_previous_frame_and_goes_with_it()
    {
        var target = Scene.CreateObject("target");
        target.Transform.Position = new Vector3(1f, 0f, 0f);
        var parent = Scene.CreateObject("parent");
        var follower = Scene.CreateObject("follower", parent.Transform);
        follower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        follower.AddComponent<FollowLastFramesLate>().target = target.Transform;
        var mover = target.AddComponent<Mover>();

        run.Frame(); // stands at the start pose, its own rotation applied; the target then moves to x = 2
        Near(new Vector3(1f, 0f, 0f), follower.Transform.Position);
        // The follower has left its parent, so the parent's movement no longer carries it.
        Assert.Null(follower.Transform.Parent);
        Assert.True(float.Abs(Quaternion.Dot(follower.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))) > 0.9999f);
        run.Frame();
        Near(new Vector3(2f, 0f, 0f), follower.Transform.Position);
        Near(new Vector3(3f, 0f, 0f), target.Transform.Position);

        // Losing the target takes the follower's whole object with it, not just the component.
        Scene.Destroy(target);
        run.Frames(2);
        Assert.False(follower.Exists());
        _ = mover;
    }

    /// <summary>
    /// Moves by a fixed unit per frame regardless of frame time, which keeps the expected positions
    /// whole numbers.
    /// </summary>
    private sealed class Mover : Component
    {
        protected override void OnFrame() => Transform.Position += Vector3.UnitX;
    }

    [Fact]
    public void A_follower_without_a_target_stays_disabled()
    {
        var follower = Scene.CreateObject("f").AddComponent<FollowLastFramesLate>();
        run.Frame();
        Assert.False(follower.Enabled);
    }

    [Fact]
    public void LockRotation_holds_the_world_rotation_under_a_turning_parent()
    {
        var parent = Scene.CreateObject("parent");
        var child = Scene.CreateObject("child", parent.Transform);
        child.AddComponent<LockRotation>();
        // The parent turns 0.9 radians in all. A child that simply inherited this would give a dot
        // product of cos(0.45), about 0.90, and fail the check below.
        for (int i = 0; i < 3; i++)
        {
            parent.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            run.Frame();
        }
        Assert.True(float.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// The zero vector stands for "no up given"; the component replaces it in its own field. The
    /// banner at the origin faces the camera at z = -10, and an additional half turn about y makes
    /// it face directly away.
    /// </summary>
    [Fact]
    public void LookAtCamera_with_no_up_uses_world_up_and_keeps_it()
    {
        MainCamera(new Vector3(0f, 0f, -10f));
        var banner = Scene.CreateObject("banner").AddComponent<LookAtCamera>();
        banner.worldUp = Vector3.Zero;
        run.Frame();
        Assert.Equal(Vector3.UnitY, banner.worldUp);
        Near(-Vector3.UnitZ, banner.Transform.Forward);
        banner.additionalRotation = new Vector3(0f, 180f, 0f);
        run.Frame();
        Near(Vector3.UnitZ, banner.Transform.Forward);
    }

    [Fact]
    public void LookAtTargetGameObject_faces_the_target_and_waits_while_there_is_none()
    {
        var looker = Scene.CreateObject("looker").AddComponent<LookAtTargetGameObject>();
        var variable = new SharedVariable<SceneObject?>(null);
        // The reference holds the variable, not its present value, so an object stored there later
        // is found without touching the component again.
        looker.target = ValueReference<SceneObject?>.Of(variable);
        run.Frame();
        Near(Vector3.UnitZ, looker.Transform.Forward);
        var target = Scene.CreateObject("target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        variable.Value = target;
        run.Frame();
        Near(Vector3.UnitX, looker.Transform.Forward);
    }

    [Fact]
    public void PingPongMover_bobs_between_its_start_height_and_the_magnitude_above()
    {
        var obj = Scene.CreateObject("coin");
        obj.Transform.Position = new Vector3(3f, 1f, 2f);
        var mover = obj.AddComponent<PingPongMover>();
        // Entry i is the height after i + 1 frames, so index 4 is 0.5 s, half way up the half-unit
        // climb, and index 9 is the top.
        var heights = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            run.Frame();
            heights.Add(obj.Transform.Position.Y);
        }
        Assert.Equal(1.5f, heights[9], 3); // game time 1 s
        Assert.Equal(1f, heights[19], 3); // game time 2 s
        Assert.Equal(1.25f, heights[4], 3);
        Assert.Equal(new Vector2(3f, 2f), new Vector2(obj.Transform.Position.X, obj.Transform.Position.Z));
        _ = mover;
    }

    /// <summary>
    /// A velocity of (6, 8) has speed 10; capping it at 5 halves both parts to (3, 4) and keeps the
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(6f, 8f, 3f, 4f)]
    [InlineData(3f, 4f, 3f, 4f)] // exactly at the limit: left alone
    public void The_velocity_limiter_caps_the_speed_in_the_physics_step(float vx, float vy, float ex, float ey)
    {
        var obj = Scene.CreateObject("body");
        obj.SetActive(false); // set up as a template would be, before creation
        var body = obj.AddComponent<RigidBody>();
        // Gravity would add speed during the step and blur the expected result.
        body.UseGravity = false;
        obj.AddComponent<SphereCollider>();
        obj.AddComponent<RigidbodyVelocityLimiter>().maxVelocity = 5f;
        obj.SetActive(true);
        body.Velocity = new Vector3(vx, vy, 0f);
        // Matches the frame length, so that the single frame below has time for a physics step.
        run.Engine.Time.FixedDeltaTime = 0.1f;
        run.Frame();
        Assert.True(Vector3.Distance(new Vector3(ex, ey, 0f), body.Velocity) < 0.01f, $"{body.Velocity}");
    }

    /// <summary>
    /// The temporary limit of 2 is due to end after 1 s. The plain override to 3 comes at 0.5 s and
    /// neither cancels nor restarts that timer, so at 1.1 s the limit is back at 100, the value it
    /// had before both.
    /// </summary>
    [Fact]
    public void A_temporary_override_is_restored_after_its_real_time_even_after_a_plain_override()
    {
        var obj = Scene.CreateObject("body");
        var limiter = obj.AddComponent<RigidbodyVelocityLimiter>();
        Assert.Equal(100f, limiter.CurrentMaxVelocity);
        limiter.TemporarilyOverrideMaxVelocity(2f, 1f);
        run.Engine.Time.TimeScale = 0f; // real time: the pause does not hold it
        run.Frames(5);
        limiter.OverrideMaxVelocity(3f);
        Assert.Equal(3f, limiter.CurrentMaxVelocity);
        run.Frames(6);
        Assert.Equal(100f, limiter.CurrentMaxVelocity);
    }

    [Fact]
    public void The_transform_adapter_acts_on_its_own_transform_when_none_is_set()
    {
        var parent = Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = Scene.CreateObject("obj", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var adapter = obj.AddComponent<TransfomInspectorAdapter>();
        // Runs while the object still stands at its start pose, which is (10 + 1, 2, 3) in world
        // space, before the adapter moves it.
        run.Frame();
        adapter.MoveTo(new Vector3(0f, 5f, 0f));
        Near(new Vector3(0f, 5f, 0f), obj.Transform.Position);
        adapter.ResetStartPosition();
        Near(new Vector3(11f, 2f, 3f), obj.Transform.Position);
        adapter.ResetStartLocalPosition();
        Near(new Vector3(11f, 2f, 3f), obj.Transform.LocalPosition);
        // A local position of zero puts the object on its parent, at x = 10.
        adapter.ResetLocalPosition();
        Near(new Vector3(10f, 0f, 0f), obj.Transform.Position);
        adapter.RotateToLocal(new Vector3(0f, 90f, 0f));
        Near(Vector3.UnitX, obj.Transform.Forward);
        adapter.ResetRotation();
        Near(Vector3.UnitZ, obj.Transform.Forward);
    }
}
