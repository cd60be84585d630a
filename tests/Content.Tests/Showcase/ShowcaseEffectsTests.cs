/*
 * Checks the showcase's moving extras and its scattered plants. The motion tests step a fresh
 * ShowcaseRun, read positions, colours or material values from the scene, and judge a series of
 * samples by its extremes instead of its exact curve. The scatter theory needs no scene and works
 * on the generated points directly.
 */
using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Game.Combat;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Showcase;

public class ShowcaseEffectsTests
{
    [Fact]
    public void The_aim_arc_comes_down_at_the_nearest_goblin_with_its_dots_fading_along_it()
    {
        var run = new ShowcaseRun();
        run.Runner.Frames(3);
        var trajectory = run.Scene.FindAll<Trajectory>().Single();
        var line = trajectory.GetComponent<LineRenderer>()!;
        // A line of n segments has n + 1 points, counting both ends.
        Assert.Equal(trajectory.resolution + 1, line.PositionCount);
        var start = line.GetWorldPosition(0);
        var end = line.GetWorldPosition(line.PositionCount - 1);
        // Distances use X and Z only, so the height of the arc's start does not count. The arc's
        // reach over the floor must equal the distance to the nearest figure within 0.05.
        float nearest = run.Scene.FindAll<ShowcaseFigure>()
            .Min(f => Vector2.Distance(new Vector2(f.Transform.Position.X, f.Transform.Position.Z), new Vector2(start.X, start.Z)));
        Assert.True(float.Abs(nearest - Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(start.X, start.Z))) < 0.05f);
        Assert.Equal(start.Y, end.Y, 2);

        var dots = trajectory.dotsGO;
        Assert.Equal(line.PositionCount, dots.Count);
        Assert.All(dots, d => Assert.True(d.ActiveInHierarchy));
        var first = dots[0].GetComponent<MeshRenderer>()!.Material.Colour.A;
        var last = dots[^1].GetComponent<MeshRenderer>()!.Material.Colour.A;
        Assert.True(first > last);
    }

    [Fact]
    public void The_crystal_glows_up_then_breathes()
    {
        var run = new ShowcaseRun();
        var gem = run.Scene.FindByName("Glow Crystal")!.Transform.Find("Gem")!.SceneObject.GetComponent<MeshRenderer>()!;
        var glow = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            run.Runner.Frame();
            glow.Add(gem.Material.GetFloat(ShowcaseEffects.GlowProperty));
        }
        // Each sample is taken after its frame, so index 60 holds the glow after 61 frames.
        Assert.Equal(0.85f, glow[60], 2); // risen after about a second
        // Skipping the first 100 samples leaves out the dark beginning of the rise, so a low value
        // here can only come from the breathing.
        Assert.True(glow.Skip(100).Min() < 0.3f);
        Assert.True(glow.Skip(200).Max() > 0.8f);
    }

    [Fact]
    public void The_coin_spins_and_bobs_and_the_banner_faces_the_camera()
    {
        var run = new ShowcaseRun();
        var coin = run.Scene.FindByName("Coin")!.Transform;
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            run.Runner.Frame();
            heights.Add(coin.Position.Y);
        }
        // The span from lowest to highest is twice the bob's amplitude, so this allows an
        // amplitude of 0.15 to 0.18.
        Assert.InRange(heights.Max() - heights.Min(), 0.3f, 0.36f);
        Assert.Equal(ShowcaseEffects.Coin.X, coin.Position.X, 3);

        var banner = run.Scene.FindByName("Gate Banner")!.Transform;
        var toCamera = Vector3.Normalize(run.Engine.Rendering.MainCamera!.Transform.Position - banner.Position);
        // A dot product of 0.999 between unit vectors allows about 2.6 degrees of error.
        Assert.True(Vector3.Dot(banner.Forward, toCamera) > 0.999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Woods_and_flowers_keep_their_spacing(bool woods)
    {
        var points = woods ? ShowcaseScatter.Woods() : ShowcaseScatter.Flowers();
        float spacing = woods ? ShowcaseScatter.WoodsSpacing : ShowcaseScatter.FlowerSpacing;
        // The minimum count keeps the spacing check from passing on an empty or nearly empty list.
        Assert.True(points.Count > (woods ? 60 : 150), $"{points.Count} points");
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                if (Vector2.Distance(points[i], points[j]) < spacing) Assert.Fail($"{points[i]} and {points[j]} are too close");
    }
}
