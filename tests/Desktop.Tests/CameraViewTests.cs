/*
 * Checks the desktop camera's maths without opening a window, on a portrait screen of 540 by 960
 * pixels whose y grows downward. The tests build a camera, project world points to pixels and
 * compare them with the screen's centre, with a second way of building the same camera, or with
 * the pixel a ray was sent through. The last test holds the model matrix in raylib's layout
 * against the one System.Numerics composes.
 */
using Drawbridge.Platform.Core;
using System.Numerics;
using Drawbridge.Desktop.Rendering;

namespace Drawbridge.Desktop.Tests;

public class CameraViewTests
{
    private const float Width = 540, Height = 960;

    [Fact]
    public void Camera_behind_and_above_the_origin_shows_plus_x_on_the_right_and_plus_z_further_up()
    {
        // The camera looks down at 45 degrees towards +Z, so a floor point at greater Z is farther
        // away and lands higher, at a smaller y.
        var camera = CameraView.LookAt(new Vector3(0, 10, -10), Vector3.Zero);
        Vector2 origin = camera.WorldToScreen(Vector3.Zero, Width, Height)!.Value;
        Vector2 right = camera.WorldToScreen(new Vector3(3, 0, 0), Width, Height)!.Value;
        Vector2 far = camera.WorldToScreen(new Vector3(0, 0, 3), Width, Height)!.Value;

        Assert.Equal(Width / 2, origin.X, 0.01f);
        Assert.Equal(Height / 2, origin.Y, 0.01f);
        Assert.True(right.X > origin.X + 50, $"+X at {right}");
        Assert.Equal(origin.Y, right.Y, 1f);
        Assert.True(far.Y < origin.Y - 50, $"+Z at {far}");
        Assert.Equal(origin.X, far.X, 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 270f, 480f)]   // straight ahead: the centre
    [InlineData(1f, 0f, 5f, 999f, 480f)]   // to the right (x > centre)
    [InlineData(-1f, 0f, 5f, -999f, 480f)] // to the left
    [InlineData(0f, 1f, 5f, 270f, -999f)]  // above (y < centre)
    public void Unrotated_camera_looks_along_plus_z_with_plus_x_right_and_plus_y_up(float x, float y, float z, float expectX, float expectY)
    {
        var camera = CameraView.FromRotation(Vector3.Zero, Quaternion.Identity);
        Vector2 p = camera.WorldToScreen(new Vector3(x, y, z), Width, Height)!.Value;
        CheckSide(expectX, p.X, Width / 2);
        CheckSide(expectY, p.Y, Height / 2);
        // With z negated the point lies behind the camera and has no pixel, so the result must be
        // null and not a mirrored position.
        Assert.Null(camera.WorldToScreen(new Vector3(x, y, -z), Width, Height));
    }

    /// <summary>
    /// 999 and -999 are markers, not pixels: they ask for a value more than 10 beyond or before the
    /// centre. With -999 and a centre of 480, the actual y must be below 470. Other values must
    /// match within 0.01.
    /// </summary>
    private static void CheckSide(float expected, float actual, float centre)
    {
        if (expected == 999f) Assert.True(actual > centre + 10, $"{actual} is not beyond the centre {centre}");
        else if (expected == -999f) Assert.True(actual < centre - 10, $"{actual} is not before the centre {centre}");
        else Assert.Equal(expected, actual, 0.01f);
    }

    [Fact]
    public void Rotation_and_look_at_agree()
    {
        // Turned 90 degrees about Y, a camera looks along +X; looking at a point on +X must match.
        var turned = CameraView.FromRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Axes.Up, float.Pi / 2));
        var looking = CameraView.LookAt(new Vector3(1, 2, 3), new Vector3(11, 2, 3));
        // All three axes are compared, because equal forward directions alone would still allow a
        // roll between the cameras.
        Assert.True(Vector3.Distance(turned.Forward, looking.Forward) < 1e-5f, $"{turned.Forward} vs {looking.Forward}");
        Assert.True(Vector3.Distance(turned.Right, looking.Right) < 1e-5f, $"{turned.Right} vs {looking.Right}");
        Assert.True(Vector3.Distance(turned.Up, looking.Up) < 1e-5f, $"{turned.Up} vs {looking.Up}");
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(10f, 20f)]
    [InlineData(530f, 900f)]
    public void Ray_through_a_screen_point_lands_back_on_it(float sx, float sy)
    {
        var camera = CameraView.LookAt(new Vector3(2, 9, -11), new Vector3(0.5f, 0, 1));
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(sx, sy), Width, Height);
        // A ray's points share one pixel, so the distance of 7 only has to be in front of the
        // camera.
        Vector2 back = camera.WorldToScreen(origin + direction * 7f, Width, Height)!.Value;
        Assert.Equal(sx, back.X, 0.05f);
        Assert.Equal(sy, back.Y, 0.05f);
    }

    [Fact]
    public void Model_matrix_in_raylib_layout_moves_points_like_the_numerics_matrix()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.9f);
        // Numerics multiplies row vectors from the left, so this product scales first, then
        // rotates, then moves.
        Matrix4x4 numerics = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(5, -6, 7);
        Matrix4x4 raylib = CameraView.ModelMatrix(new Vector3(5, -6, 7), rotation, new Vector3(2, 3, 4));
        var point = new Vector3(0.5f, -1.5f, 2f);
        Vector3 expected = Vector3.Transform(point, numerics);
        // The w of 1 lets the translation take effect; 0 would drop it.
        Vector4 actual = CameraView.Apply(raylib, new Vector4(point, 1));
        Assert.True(Vector3.Distance(expected, new Vector3(actual.X, actual.Y, actual.Z)) < 1e-4f, $"{expected} vs {actual}");
        Assert.Equal(raylib, CameraView.ToRaylibLayout(numerics));
    }
}
