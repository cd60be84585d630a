/*
 * Checks that EngineView carries an engine camera over to Raylib without changing the picture:
 * points land in the same place at the same depth, triangles keep the winding the drawer relies
 * on, and boxes out of view are dropped. Each test gets its camera from MakeCamera, passes it to
 * EngineView.Of and questions the view that comes back.
 */
using System.Numerics;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests;

public class EngineViewTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 target, bool orthographic = false)
    {
        var engine = new Engine(Log.Silent());
        engine.Rendering.SetScreenSize(540, 960);
        var obj = engine.Scene.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Orthographic = orthographic;
        return camera;
    }

    public static TheoryData<Vector3, bool> Points => new()
    {
        { new Vector3(0, 0, 0), false },
        { new Vector3(3, 1, 2), false },
        { new Vector3(-2.5f, 0.3f, 6f), false },
        { new Vector3(1, 4, -3), true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Raylib_sees_the_engine_cameras_view_through_the_transposed_matrices(Vector3 world, bool orthographic)
    {
        var camera = MakeCamera(new Vector3(1, 9, -11), new Vector3(0, 0, 2), orthographic);
        var view = EngineView.Of(camera);
        Vector4 clip = view.RaylibClip(world);
        Vector3 viewport = camera.WorldToViewportPoint(world);

        // Viewport coordinates run from 0 to 1 and clip coordinates, once divided by W, from -1 to
        // 1, so 0.5 must match 0. Y is not turned over, since both run upwards.
        Assert.Equal(viewport.X * 2f - 1f, clip.X / clip.W, 3);
        Assert.Equal(viewport.Y * 2f - 1f, clip.Y / clip.W, 3);
        Assert.Equal(viewport.Z, view.Depth(world), 3);
    }

    [Fact]
    public void Outward_faces_arrive_clockwise_so_the_drawer_culls_openGLs_front_faces()
    {
        var camera = MakeCamera(new Vector3(2, 5, -6), Vector3.Zero);
        var view = EngineView.Of(camera);
        Mesh cube = Mesh.Cube;
        int facing = 0;
        for (int t = 0; t < cube.Indices.Length; t += 3)
        {
            Vector3 a = cube.Vertices[cube.Indices[t]], b = cube.Vertices[cube.Indices[t + 1]], c = cube.Vertices[cube.Indices[t + 2]];
            // The cross product points out of the cube only because its indices list each triangle
            // in a consistent order; the sign of its dot product with the line to the camera tells
            // front from back.
            Vector3 outward = Vector3.Cross(b - a, c - a);
            bool towardsEye = Vector3.Dot(outward, camera.Position - a) > 0f;
            Vector2 pa = Ndc(view, a), pb = Ndc(view, b), pc = Ndc(view, c);
            // Twice the signed area of the projected triangle: (0,0), (1,0), (0,1) gives +1, which
            // is counter-clockwise with y upwards.
            float turn = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (towardsEye) facing++;
            // Counter-clockwise on the screen (positive turn) is OpenGL's front, which is culled.
            Assert.Equal(!towardsEye, turn > 0f);
        }
        // Keeps the loop from passing on an empty mesh or on back faces alone.
        Assert.True(facing >= 4, $"{facing} triangles face the camera");
    }

    private static Vector2 Ndc(in EngineView view, Vector3 world)
    {
        Vector4 clip = view.RaylibClip(world);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]      // in the middle of the view
    [InlineData(0f, 0f, -30f, false)]   // behind the camera
    [InlineData(60f, 0f, 0f, false)]    // far off to the right
    [InlineData(0f, 0f, 2000f, false)]  // beyond the far plane
    [InlineData(5.5f, 0f, 0f, true)]    // partly in view at the edge
    public void Boxes_wholly_outside_the_view_are_left_out(float x, float y, float z, bool shows)
    {
        var camera = MakeCamera(new Vector3(0, 10, -10), Vector3.Zero);
        var centre = new Vector3(x, y, z);
        // Each box reaches 2 units either way from its centre, so the one at x = 5.5 spans 3.5 to
        // 7.5. It must show although only part of it is in view, so testing the centre alone would
        // not do.
        Assert.Equal(shows, EngineView.Of(camera).MayShow(centre - new Vector3(2), centre + new Vector3(2)));
    }
}
