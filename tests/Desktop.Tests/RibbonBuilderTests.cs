/*
 * Checks the strip of corners that RibbonBuilder makes from a LineRenderer, without a window.
 * Build takes the line, the eye's position, a direction and the material's colour, and returns
 * whether there is anything to draw. Corners then holds a left and right pair for each point, so
 * point i is found at 2 * i and 2 * i + 1.
 */
using System.Numerics;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests;

public class RibbonBuilderTests
{
    private static LineRenderer Line(params Vector3[] points)
    {
        var engine = new Engine(Log.Silent());
        var line = engine.Scene.CreateObject("Line").AddComponent<LineRenderer>();
        // The count is set first to make room for the points.
        line.PositionCount = points.Length;
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void Each_point_gets_two_corners_its_width_apart_square_to_the_line_and_to_the_eye()
    {
        var line = Line(new Vector3(-2, 0, 5), new Vector3(0, 0, 5), new Vector3(2, 0, 5));
        line.StartWidth = 0.2f;
        line.EndWidth = 1f;
        var eye = new Vector3(0, 3, -4);
        var ribbons = new RibbonBuilder();

        Assert.True(ribbons.Build(line, eye, Vector3.UnitZ, Colour.White));

        Assert.Equal(6, ribbons.Corners.Count);
        // The width runs evenly from start to end, so the middle point gets 0.2 + (1 - 0.2) / 2 =
        // 0.6.
        float[] widths = [0.2f, 0.6f, 1f];
        for (int i = 0; i < 3; i++)
        {
            RibbonVertex left = ribbons.Corners[2 * i], right = ribbons.Corners[2 * i + 1];
            Vector3 across = right.Position - left.Position;
            Vector3 point = (left.Position + right.Position) / 2;
            Assert.Equal(widths[i], across.Length(), 4);
            // The line runs along X, so a zero dot product means the ribbon's width is square to
            // it.
            Assert.Equal(0f, Vector3.Dot(across, Vector3.UnitX), 4);
            Assert.Equal(0f, Vector3.Dot(across, eye - point), 3);
            // Along goes from 0 at the first point to 1 at the last: 0, 0.5 and 1 here.
            Assert.Equal(i / 2f, left.Along, 4);
        }
    }

    [Fact]
    public void Colours_run_along_the_line_times_the_materials_colour_and_a_loop_closes()
    {
        var line = Line(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1));
        line.Loop = true;
        line.StartColour = Colour.White;
        line.EndColour = Colour.Black;
        var ribbons = new RibbonBuilder();

        Assert.True(ribbons.Build(line, new Vector3(0.5f, 5, 0.5f), -Axes.Up, new Colour(1, 0.5f, 1)));

        Assert.Equal(10, ribbons.Corners.Count); // four points and the first again
        Assert.Equal(ribbons.Corners[0].Position, ribbons.Corners[8].Position);
        Assert.Equal(new Colour(1, 0.5f, 1), ribbons.Corners[0].Colour);
        // Corner 4 belongs to the third point, two of the loop's four equal sides along. White to
        // black is 0.5 there, and times (1, 0.5, 1) that gives (0.5, 0.25, 0.5).
        Assert.Equal(new Colour(0.5f, 0.25f, 0.5f), ribbons.Corners[4].Colour); // halfway round
    }

    [Fact]
    public void Points_in_the_objects_own_space_follow_the_object_and_a_line_of_one_point_draws_nothing()
    {
        var line = Line(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        var ribbons = new RibbonBuilder();
        Assert.True(ribbons.Build(line, new Vector3(10, 5, -5), Vector3.UnitZ, Colour.White));
        // The midpoint of the first pair is the line's first point: local x 0 plus the object's
        // 10.
        Assert.Equal(10f, (ribbons.Corners[0].Position.X + ribbons.Corners[1].Position.X) / 2, 4);

        // The builder has already built a ribbon, so this also covers a refusal after an earlier
        // success.
        line.PositionCount = 1;
        Assert.False(ribbons.Build(line, Vector3.Zero, Vector3.UnitZ, Colour.White));
    }
}
