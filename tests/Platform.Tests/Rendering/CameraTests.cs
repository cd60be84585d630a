/*
 * Checks that a camera's conversions between world, viewport and screen agree with each other and
 * with its matrices, and that the rendering service picks the right main camera and passes on the
 * screen size. MakeCamera builds each test's camera on an engine whose screen is 540 by 960, and
 * Near compares the resulting vectors. The conversion theories run over Placements, so each rule
 * is tried in both projections, unturned and turned. Expected pixels are worked out from Width and
 * Height, so the screen size has to be set before any conversion.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Platform.Tests.Rendering;

public class CameraTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Compares by the distance between whole vectors, so for a screen point the tolerance covers
    /// pixels in X and Y and world units in Z together. A NaN in the result also fails, because the
    /// comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Field of view and orthographic size are both set whichever projection is chosen, so the
    /// caller only picks the flag. Pass an engine to put several cameras in one scene; without one,
    /// each camera gets an engine and a scene of its own.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 eulerDegrees, Engine? engine = null)
    {
        engine ??= new Engine();
        engine.Rendering.SetScreenSize(Width, Height);
        var obj = engine.Scene.CreateObject("camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAnglesWorld = eulerDegrees;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 50f;
        camera.OrthographicSize = 7f;
        return camera;
    }

    public static TheoryData<bool, Vector3, Vector3> Placements => new()
    {
        { false, Vector3.Zero, Vector3.Zero },
        { false, new Vector3(3, 12, -9), new Vector3(50, 20, 0) },
        { false, new Vector3(-4, 2, 7), new Vector3(-10, 200, 15) },
        { true, Vector3.Zero, Vector3.Zero },
        { true, new Vector3(3, 12, -9), new Vector3(50, 20, 0) },
        { true, new Vector3(-4, 2, 7), new Vector3(-10, 200, 15) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_straight_ahead_shows_at_the_screen_centre_at_its_distance(bool orthographic, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(orthographic, position, euler);
        // The point lies 8 units along the view direction, so it must land on pixel (270, 480)
        // with Z = 8 wherever the camera stands and however it is turned.
        var point = position + camera.Forward * 8f;

        Near(new Vector3(Width / 2f, Height / 2f, 8f), camera.WorldToScreenPoint(point));
        // Viewport X and Y are fractions of the screen, so the centre is 0.5, while Z is still the
        // distance in world units.
        Near(new Vector3(0.5f, 0.5f, 8f), camera.WorldToViewportPoint(point), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_points_go_to_the_world_and_back(bool orthographic, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(orthographic, position, euler);
        // Two opposite corners and two inner points, at depths from 0.5 to 30. No depth is 0,
        // because there a perspective camera puts all pixels at its own position and the pixel
        // could not be found again.
        foreach (var screen in new[] { new Vector3(0, 0, 1), new Vector3(100, 800, 5), new Vector3(Width, Height, 30), new Vector3(270, 10, 0.5f) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            // The tolerance is wider here because rounding in the world position is magnified when
            // it is turned back into pixels, most of all close to a perspective camera.
            Near(screen, camera.WorldToScreenPoint(world), 2e-2f);
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_ray_through_a_screen_point_passes_back_through_the_world_point_shown_there(bool orthographic, Vector3 position, Vector3 euler)
    {
        var camera = MakeCamera(orthographic, position, euler);
        foreach (var offset in new[] { new Vector3(1.5f, -2f, 9f), new Vector3(-3f, 4f, 20f), new Vector3(0.2f, 0.1f, 2f) })
        {
            // The offsets are in the camera's own axes, and turning them by its rotation makes
            // them world offsets. All have a positive Z, so the points lie in front of the camera
            // in each placement.
            var world = position + Vector3.Transform(offset, camera.Rotation);
            var screen = camera.WorldToScreenPoint(world);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

            // With a direction of length 1, which is checked below, this dot product is the
            // distance along the ray to the spot nearest the point. If GetPoint then gives the
            // point itself, the ray passes through it.
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(along > 0f, "the point lies ahead of the ray's start");
            Near(world, ray.GetPoint(along), 1e-3f);
            Assert.Equal(1f, ray.Direction.Length(), 4);
        }
    }

    [Fact]
    public void An_unturned_camera_shows_plus_x_to_the_right_and_plus_y_up()
    {
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 5));
        // Screen Y grows upwards, so a point above the centre has a Y over 480. The 10 pixel
        // margin shows a real shift, not rounding, while the other axis must stay at the centre.
        Assert.True(right.X > Width / 2f + 10f && float.Abs(right.Y - Height / 2f) < 1e-3f, $"{right}");
        Assert.True(up.Y > Height / 2f + 10f && float.Abs(up.X - Width / 2f) < 1e-3f, $"{up}");
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f, "behind the camera is a negative distance");
    }

    [Fact]
    public void Depth_zero_is_the_camera_itself_for_perspective_and_the_camera_plane_for_orthographic()
    {
        var perspective = MakeCamera(false, new Vector3(1, 2, 3), new Vector3(30, 40, 0));
        // The pixel (10, 900) is far from the centre, yet at depth 0 it must give the camera's
        // position, since a perspective view has no width there.
        Near(new Vector3(1, 2, 3), perspective.ScreenToWorldPoint(new Vector3(10, 900, 0)));

        // Half the view's width is 7 × 540 / 960 = 3.9375, so the corner lies at (-2.9375, -5, 3).
        // The 7f has to come first, because Width / Height alone is an integer division that gives
        // 0.
        var orthographic = MakeCamera(true, new Vector3(1, 2, 3), Vector3.Zero);
        // 7 units up and down over 960 pixels: the lower-left corner of the screen is 7 × aspect left and 7 down.
        Near(new Vector3(1 - 7f * Width / Height, 2 - 7f, 3), orthographic.ScreenToWorldPoint(new Vector3(0, 0, 0)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_matrices_give_the_same_screen_points_as_the_conversions(bool orthographic)
    {
        var camera = MakeCamera(orthographic, new Vector3(2, 5, -6), new Vector3(25, -30, 5));
        var viewProjection = camera.ViewProjectionMatrix;
        foreach (var offset in new[] { new Vector3(1, 2, 10), new Vector3(-4, 1, 3), new Vector3(0, 0, 50) })
        {
            var world = camera.Position + Vector3.Transform(offset, camera.Rotation);
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            // Dividing by W brings X and Y into the range −1 to 1 across the screen. It can't be
            // skipped for perspective, where W changes with distance.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = camera.WorldToScreenPoint(world);
            // Maps −1 to 1 onto 0 to Width, so 0 gives 270. The values are compared after rounding
            // to one decimal place of a pixel.
            Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * Width, 1);
            Assert.Equal(expected.Y, (ndc.Y + 1f) * 0.5f * Height, 1);
            // The view matrix must undo the placement and give back the offset itself, so in view
            // space a point ahead of the camera has a positive Z.
            Near(offset, Vector3.Transform(world, camera.ViewMatrix), 1e-3f);
        }

        // Depth runs from −1 at the near plane to 1 at the far plane.
        Vector4 At(float distance) => Vector4.Transform(new Vector4(camera.Position + camera.Forward * distance, 1f), viewProjection);
        var near = At(camera.NearClip);
        var far = At(camera.FarClip);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void The_main_camera_is_the_one_set_or_else_the_first_enabled_one_tagged_MainCamera()
    {
        var engine = new Engine();
        // The untagged camera is made first, so finding no main camera shows that the tag counts
        // and not merely being the first camera.
        var untagged = MakeCamera(false, Vector3.Zero, Vector3.Zero, engine);
        Assert.Null(engine.Rendering.MainCamera);

        var first = MakeCamera(false, Vector3.Zero, Vector3.Zero, engine);
        first.SceneObject.Tag = Camera.MainCameraTag;
        var second = MakeCamera(false, Vector3.Zero, Vector3.Zero, engine);
        second.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(first, engine.Rendering.MainCamera);

        first.Enabled = false;
        Assert.Same(second, engine.Rendering.MainCamera);

        // A camera set by hand wins over the tagged ones, even without the tag itself.
        engine.Rendering.MainCamera = untagged;
        Assert.Same(untagged, engine.Rendering.MainCamera);
        // A set camera stops counting once its object is inactive, and the choice goes back to the
        // tags. The first tagged camera is still disabled, so the second is the answer.
        untagged.SceneObject.SetActive(false);
        Assert.Same(second, engine.Rendering.MainCamera);
    }

    [Fact]
    public void Pixel_size_and_aspect_follow_the_screen_the_host_reports()
    {
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        camera.Engine!.Rendering.SetScreenSize(1920, 1080);
        Assert.Equal(1920, camera.PixelWidth);
        Assert.Equal(1080, camera.PixelHeight);
        Assert.Equal(16f / 9f, camera.Aspect, 4);
        // Sizes of zero or less are raised to 1, so a ratio of width to height can still be taken.
        camera.Engine.Rendering.SetScreenSize(0, -5);
        Assert.Equal(1, camera.PixelWidth);
        Assert.Equal(1, camera.PixelHeight);
    }
}
