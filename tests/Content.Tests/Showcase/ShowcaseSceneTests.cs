using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Showcase;

public class ShowcaseSceneTests
{
    [Fact]
    public void Builds_and_runs_frames_without_errors_or_warnings()
    {
        var run = new ShowcaseRun();
        run.Runner.Seconds(3f);
        Assert.Empty(run.Log.At(LogLevel.Error));
        Assert.Empty(run.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void Holds_every_drawable_kind()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var rendering = run.Engine.Rendering;

        Assert.NotNull(rendering.MainCamera);
        Assert.Single(rendering.Lights);
        Assert.True(rendering.MeshRenderers.Count(r => r.IsDrawn) > 100);
        Assert.Contains(rendering.MeshRenderers, r => r.DrawnMaterial?.Texture is not null);
        Assert.Contains(rendering.MeshRenderers, r => r.DrawnMaterial is { Transparent: true } && r.IsDrawn);
        Assert.Contains(rendering.LineRenderers, l => l.IsDrawn && l.PositionCount > 10);

        var items = run.Engine.Interface.DrawList;
        Assert.Contains(items, i => i.Graphic is Image { Type: ImageType.Sliced });
        Assert.Contains(items, i => i.Graphic is Image { Type: ImageType.Filled });
        Assert.Contains(items, i => i.Graphic is TextLabel { Text: ShowcaseHud.LevelText });
        Assert.Contains(items, i => i.Graphic is TextLabel { Text: "1,250" });

        var sources = run.Scene.FindAll<AudioSource>();
        Assert.Contains(sources, s => s.IsPlaying && s.Loop);
    }

    [Fact]
    public void Floor_fills_the_middle_of_the_view_with_grass()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var camera = run.Engine.Rendering.MainCamera!;

        foreach (var viewport in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.35f, 0.45f), new Vector2(0.65f, 0.55f) })
        {
            Assert.True(FloorPlane.TryHit(camera.ViewportPointToRay(viewport), out var point));
            Assert.InRange(point.X, -ShowcaseLayout.HalfWidth, ShowcaseLayout.HalfWidth);
            Assert.InRange(point.Z, -ShowcaseLayout.HalfDepth, ShowcaseLayout.HalfDepth);
            Assert.True(ShowcaseLayout.LakeDistance(point.X, point.Z) > 0.5f, $"The view at {viewport} looks into the lake at {point}.");
        }
        // The very middle is plain grass, away from the path too.
        Assert.True(FloorPlane.TryHit(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)), out var middle));
        Assert.True(ShowcaseLayout.PathDistance(middle.X, middle.Z) > ShowcaseLayout.PathHalfWidth + 0.3f, $"The middle of the view is on the path at {middle}.");
    }

    [Fact]
    public void The_turret_stands_low_in_the_view_above_the_card_bar_and_the_far_wall_shows_below_the_top_bar()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var camera = run.Engine.Rendering.MainCamera!;
        var cardBar = run.Scene.FindByName("Card Bar")!.GetComponent<RectTransform>()!.ScreenRect;
        var level = run.Scene.FindByName("Level Label")!.GetComponent<RectTransform>()!.ScreenRect;

        var turretTop = camera.WorldToScreenPoint(ShowcaseLayout.Turret + new Vector3(0, 2.6f, 0));
        Assert.InRange(turretTop.Y, cardBar.YMax, ShowcaseRun.Height * 0.5f);
        var gate = camera.WorldToScreenPoint(new Vector3(0, ShowcaseLayout.WallHeight, ShowcaseLayout.HalfDepth));
        Assert.InRange(gate.Y, ShowcaseRun.Height * 0.5f, level.YMin);
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = camera.WorldToScreenPoint(new Vector3(side * ShowcaseLayout.HalfWidth, ShowcaseLayout.WallHeight, 0));
            Assert.InRange(wall.X, 0f, ShowcaseRun.Width);
        }
    }

    [Fact]
    public void Marching_figures_move_and_standing_ones_stay()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var figures = run.Scene.FindAll<ShowcaseFigure>();
        Assert.Equal(13, figures.Count);
        var before = figures.Select(f => f.Transform.Position).ToArray();
        run.Runner.Seconds(1f);
        for (int i = 0; i < figures.Count; i++)
        {
            float moved = Vector3.Distance(before[i], figures[i].Transform.Position);
            if (figures[i].Role == FigureRole.Walk) Assert.InRange(moved, 0.8f, 1.6f);
            else Assert.Equal(0f, moved, 1e-5f);
        }
    }

    [Fact]
    public void The_turret_turns_towards_the_nearest_figure()
    {
        var run = new ShowcaseRun();
        run.Runner.Seconds(4f);
        var head = run.Scene.FindByName(ShowcaseTurret.HeadName)!.Transform;
        var nearest = run.Scene.FindAll<ShowcaseFigure>().MinBy(f => Vector3.Distance(f.Transform.Position, ShowcaseLayout.Turret))!;
        var to = nearest.Transform.Position - head.Position;
        to.Y = 0;
        var forward = head.Forward with { Y = 0 };
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 15f, $"The crossbow points {angle:0.#}° away from the nearest figure.");
    }
}

public class ScreenFollowerTests
{
    [Fact]
    public void The_turret_health_bar_sits_over_the_turret_whatever_the_screen()
    {
        var run = new ShowcaseRun();
        foreach (var (w, h) in new[] { (540, 960), (360, 640), (1080, 1920), (900, 1000) })
        {
            run.Engine.Rendering.SetScreenSize(w, h);
            run.Runner.Frames(2);
            var camera = run.Engine.Rendering.MainCamera!;
            var follower = run.Scene.FindFirst<ScreenFollower>()!;
            var wanted = camera.WorldToScreenPoint(follower.Target!.Position + follower.Offset);
            var centre = follower.GetComponent<RectTransform>()!.ScreenRect.Centre;
            Assert.True(Vector2.Distance(new Vector2(wanted.X, wanted.Y), centre) < 1f, $"At {w} × {h} the bar is at {centre}, not {wanted}.");
        }
    }
}
