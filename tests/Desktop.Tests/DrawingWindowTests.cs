/*
 * Checks what the real host draws by reading pixels from screenshots of small probe scenes. Each
 * probe runs in a process of its own that saves a PNG, and the fixture keeps the loaded picture
 * and the run's output for the tests that ask for it. To know where to look, a test builds the
 * same scene again in its own process and projects world points through the engine's camera. It
 * then compares colours or counts pixels there, and in some cases also reads counters from the
 * run's output.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Drawbridge.Desktop.Tests.Probes;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests;

/// <summary>Each probe scene drawn once by the real host in a window, shared by the tests that read it.</summary>
public sealed class ProbePictures : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drawbridge-probes-").FullName;
    private readonly ConcurrentDictionary<string, Lazy<(RunResult Run, Picture Picture)>> runs = new();

    /// <summary>
    /// GetOrAdd may call its factory twice when two callers race, but both get the one stored Lazy,
    /// so a probe is started once. The Lazy also keeps an exception: a failed probe fails each test
    /// that asks for it, without another run.
    /// </summary>
    public (RunResult Run, Picture Picture) Get(string probe) => runs.GetOrAdd(probe, name => new Lazy<(RunResult, Picture)>(() =>
    {
        string path = Path.Combine(folder, name + ".png");
        RunResult run = DesktopProcess.RunProbeOnDisplay(name, path);
        Assert.True(run.ExitCode == 0, $"probe {name}: exit code {run.ExitCode}\n{run.Errors}\n{run.Output}");
        return (run, Picture.Load(path));
    })).Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>
/// xUnit creates this class anew for each test but passes in one shared fixture, which is what lets
/// the pictures be reused.
/// </summary>
public sealed class DrawingWindowTests(ProbePictures probes) : IClassFixture<ProbePictures>
{
    /// <summary>Where a world point of a probe scene shows in its picture (pixels from the top left).</summary>
    private static (int X, int Y) Pixel(string probe, Vector3 world)
    {
        // A fresh engine for each call keeps one projection from affecting the next. The scene
        // must set a main camera, or the lookup below throws.
        var engine = new Engine(Drawbridge.Platform.Diagnostics.Log.Silent());
        ProbeScenes.All[probe](engine);
        engine.Rendering.SetScreenSize(ProbeScenes.Width, ProbeScenes.Height);
        engine.Step(0f);
        Vector3 screen = engine.Rendering.MainCamera!.WorldToScreenPoint(world);
        // The engine measures y up from the bottom and the picture down from the top, so y is
        // flipped: a screen y of 100 is read 100 pixels above the picture's bottom edge.
        return ((int)float.Round(screen.X), (int)float.Round(ProbeScenes.Height - screen.Y));
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to 255. Each channel must pass by itself: for
    /// an expected 1, the seen value must be above 225 at the default tolerance.
    /// </summary>
    private static bool Near((double R, double G, double B) seen, Colour expected, double tolerance = 30) =>
        Math.Abs(seen.R - expected.R * 255) < tolerance && Math.Abs(seen.G - expected.G * 255) < tolerance && Math.Abs(seen.B - expected.B * 255) < tolerance;

    [DisplayTheory]
    [InlineData("red cube at +X", 1)]
    [InlineData("blue cube at +Z", 2)]
    [InlineData("quad facing the camera", 3)]
    public void Each_thing_shows_in_its_colour_where_the_engine_camera_puts_it(string what, int which)
    {
        var (_, picture) = probes.Get("basics");
        (Vector3 place, Colour colour) = which switch
        {
            1 => (ProbeScenes.RedCube, ProbeScenes.Red),
            2 => (ProbeScenes.BlueCube, ProbeScenes.Blue),
            _ => (ProbeScenes.FacingQuad, ProbeScenes.Yellow),
        };
        var (x, y) = Pixel("basics", place);
        var seen = picture.Average(x, y);
        Assert.True(Near(seen, colour), $"{what} at ({x}, {y}) shows {seen}");
    }

    [DisplayFact]
    public void Plus_x_is_on_the_right_and_plus_z_further_up_the_screen()
    {
        var (_, picture) = probes.Get("basics");
        static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 70 && c.B < 70;
        // Starting at row 100 keeps the interface band at the top out of the count.
        int left = picture.Region(0, 100, picture.Width / 2, 900).Count(Red);
        int right = picture.Region(picture.Width / 2, 100, picture.Width, 900).Count(Red);
        Assert.True(right > 1000 && left < 50, $"red pixels: {left} on the left, {right} on the right");

        var red = Pixel("basics", ProbeScenes.RedCube);
        var blue = Pixel("basics", ProbeScenes.BlueCube);
        Assert.True(blue.Y < red.Y - 50, $"blue at {blue}, red at {red}");
    }

    [DisplayFact]
    public void A_face_turned_away_from_the_camera_is_not_drawn()
    {
        var (_, picture) = probes.Get("basics");
        static bool Magenta((int R, int G, int B) c) => c.R > 150 && c.B > 150 && c.G < 80;
        Assert.Equal(0, picture.Region(0, 0, picture.Width, picture.Height).Count(Magenta));
    }

    [DisplayFact]
    public void The_line_is_a_ribbon_of_its_width_across_the_view()
    {
        var (run, picture) = probes.Get("basics");
        var start = Pixel("basics", ProbeScenes.LineStart);
        var end = Pixel("basics", ProbeScenes.LineEnd);
        var middle = ((start.X + end.X) / 2, (start.Y + end.Y) / 2);
        Assert.True(Near(picture.Average(middle.Item1, middle.Item2), ProbeScenes.Cyan), $"the line's middle {middle} shows {picture.Average(middle.Item1, middle.Item2)}");

        // As wide as the line across, square to the way the camera sees it.
        Vector3 centre = (ProbeScenes.LineStart + ProbeScenes.LineEnd) / 2;
        // The cross product is square to both the X axis and the view direction, which is the way
        // a camera-facing ribbon spreads. It holds only for a line that runs along X. Half the
        // width to either side, projected, gives the expected height in pixels.
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, ProbeScenes.CameraPosition - centre)) * (ProbeScenes.LineWidth / 2);
        int expected = Math.Abs(Pixel("basics", centre + side).Y - Pixel("basics", centre - side).Y);
        // Counts cyan pixels in one column of 120 rows around the middle, so a ribbon taller than
        // that would be cut short.
        int high = Enumerable.Range(middle.Item2 - 60, 120).Count(y => Near(picture.Average(middle.Item1, y, 0), ProbeScenes.Cyan));
        // Guards the range check below: with an expected height of 4 it would accept 0 to 8, and
        // so a line that was not drawn at all.
        Assert.True(expected > 10, $"the line should be {expected} pixels high");
        Assert.InRange(high, expected - 4, expected + 4);
        Assert.Contains("lines=1", run.Output);
    }

    [DisplayFact]
    public void A_model_above_the_floor_throws_a_soft_shadow_on_it()
    {
        var (run, picture) = probes.Get("basics");
        // Setting Y to 0 drops the cube's centre straight down to the floor, where its shadow is
        // looked for.
        var shadow = Pixel("basics", ProbeScenes.FloatingCube with { Y = 0 });
        var open = Pixel("basics", new Vector3(-3f, 0, 2.5f));
        var under = picture.Average(shadow.X, shadow.Y);
        var floor = picture.Average(open.X, open.Y);
        Assert.True(under.G < floor.G - 8, $"under the floating cube {under}, open floor {floor}");
        Assert.Contains("shadows=3", run.Output); // the two cubes on the floor and the floating one
    }

    [DisplayFact]
    public void A_steady_scene_goes_to_the_graphics_card_once()
    {
        var (run, _) = probes.Get("basics");
        // Three meshes and one picture, in four frames.
        Assert.Contains("uploads=4", run.Output);
    }

    [DisplayFact]
    public void The_interface_band_and_its_title_are_drawn_over_the_scene()
    {
        var (_, picture) = probes.Get("basics");
        var band = picture.Average(20, 20);
        Assert.True(band.R < 40 && band.B < 60, $"the band's corner is {band}");
        int bright = picture.Region(150, 10, 390, 90).Count(c => Picture.Luma(c) > 200);
        Assert.True(bright > 300, $"{bright} bright pixels in the middle of the band: no title");
        // A title that began at the left edge would light up these columns, so few bright pixels
        // here and many in the middle show that it is centred.
        int outside = picture.Region(0, 10, 120, 90).Count(c => Picture.Luma(c) > 200);
        Assert.True(outside < 10, $"{outside} bright pixels at the band's left end: the title is not centred");
    }

    [DisplayFact]
    public void A_picture_shows_its_own_pixels_clear_ones_too()
    {
        var (_, picture) = probes.Get("basics");
        int centreX = (int)(ProbeScenes.Width - ProbeScenes.BadgeFromCorner / 2), centreY = (int)(ProbeScenes.Height - ProbeScenes.BadgeFromCorner / 2);
        int half = (int)(ProbeScenes.BadgeSize / 4);
        Assert.True(Near(picture.Average(centreX, centreY), ProbeScenes.Red), $"the badge's middle shows {picture.Average(centreX, centreY)}");
        // Reads just inside the badge's upper right corner. With a BadgeSize of 80, half is 20 and
        // the point lies 18 pixels right of and above the middle. The floor's colour there shows
        // that clear pixels let the scene through.
        var corner = picture.Average(centreX + half - 2, centreY - half + 2, 1);
        Assert.True(Near(corner, ProbeScenes.Floor, 45), $"the badge's clear corner shows {corner}, not the floor");
    }

    [DisplayFact]
    public void The_fade_covers_the_whole_screen_by_its_progress()
    {
        var (_, full) = probes.Get("fade");
        Assert.True(full.Region(0, 0, full.Width, full.Height).All(c => Picture.Luma(c) < 8), "a full fade leaves something showing");

        var (_, half) = probes.Get("half-fade");
        var (_, open) = probes.Get("basics");
        var red = Pixel("basics", ProbeScenes.RedCube);
        double halfRed = half.Average(red.X, red.Y).R, openRed = open.Average(red.X, red.Y).R;
        // The cube's pixel is found in the basics scene and used in both pictures, so the two
        // probes must keep the same camera and cube. An open red of 200 must fade to between 88
        // and 112.
        Assert.InRange(halfRed, openRed * 0.5 - 12, openRed * 0.5 + 12);
    }

    [DisplayFact]
    public void Particles_face_the_camera_and_blend_by_alpha_or_add_their_light()
    {
        var (run, picture) = probes.Get("particles");
        Assert.Contains("particles=13", run.Output);
        var smoke = Pixel("particles", ProbeScenes.SmokeAt);
        var glow = Pixel("particles", ProbeScenes.GlowAt);
        var red = picture.Average(smoke.X, smoke.Y);
        var green = picture.Average(glow.X, glow.Y);
        Assert.True(red.R > 200 && red.G < 60, $"the alpha cloud's middle shows {red}");
        // Three times 0.3 added to the dark background: far brighter than any one of them.
        Assert.True(green.G > 200 && green.G > green.R + 150, $"the added glow's middle shows {green}");
        // Round, soft dots: the corner of a particle's square shows the grey background.
        var corner = picture.Average(glow.X + 55, glow.Y - 55, 1);
        Assert.True(corner.G < corner.R + 10, $"the corner of the glow's square shows {corner}");
    }

    [DisplayFact]
    public void Copies_drawn_in_one_call_are_lit_as_the_same_mesh_drawn_alone()
    {
        var (_, picture) = probes.Get("copies");
        // The first ball is the one drawn alone and serves as the reference; the rest are the
        // copies.
        var centres = ProbeScenes.Balls.Select(b => Pixel("copies", b)).ToArray();
        int shadingSpread = 0;
        // Compares 25 points, five by five, at equal offsets from each ball's middle. This needs
        // the balls to appear at the same size on screen.
        for (int dy = -16; dy <= 16; dy += 8)
        for (int dx = -30; dx <= 30; dx += 15)
        {
            var alone = picture.At(centres[0].X + dx, centres[0].Y + dy);
            for (int k = 1; k < centres.Length; k++)
            {
                var copy = picture.At(centres[k].X + dx, centres[k].Y + dy);
                Assert.True(Math.Abs(alone.R - copy.R) <= 6 && Math.Abs(alone.G - copy.G) <= 6 && Math.Abs(alone.B - copy.B) <= 6,
                    $"at ({dx}, {dy}) from its middle the ball drawn alone shows {alone}, copy {k} {copy}");
            }
            var middle = picture.At(centres[0].X, centres[0].Y);
            // Tracks how far the shading strays from the ball's middle, summed over the channels.
            // On evenly lit balls, copies with wrong normals would match too, so the test demands
            // a spread above 40.
            shadingSpread = Math.Max(shadingSpread, Math.Abs(alone.R - middle.R) + Math.Abs(alone.G - middle.G) + Math.Abs(alone.B - middle.B));
        }
        Assert.True(shadingSpread > 40, $"the balls are lit too evenly to tell their normals apart ({shadingSpread})");
    }

    [DisplayFact]
    public void See_through_surfaces_blend_from_the_farthest_to_the_nearest()
    {
        var (_, picture) = probes.Get("see-through");
        // Where all three overlap: green over blue over red, whatever order they were made in.
        var (x, y) = Pixel("see-through", new Vector3(0, 0, -2));
        var seen = picture.Average(x, y);
        // Green is nearest and must be blended last, so it outweighs blue. Red and blue above 40
        // show that the farther surfaces still come through.
        Assert.True(seen.G > seen.B + 40 && seen.R > 40 && seen.B > 40, $"the overlap shows {seen}");
    }
}

/// <summary>A theory that needs a display; skipped, with the reason, where none can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // Setting Skip makes xUnit report the theory as skipped with this reason; when the reason
        // is null it stays unset and the cases run.
        if (DesktopProcess.NoDisplayReason() is { } reason) Skip = reason;
    }
}
