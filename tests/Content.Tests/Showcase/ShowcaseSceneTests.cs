/*
 * Builds the whole showcase on a headless engine and checks the outcome: log, textures, drawable
 * kinds, framing on several screens, figures, turret, fire and animation. Tests make their own
 * ShowcaseRun, so no state passes from one to another, and step it before reading anything that
 * depends on frames. The framing tests project world points through the main camera and compare
 * them with interface rectangles in the same screen coordinates, where Y grows upwards.
 */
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
        // Running for three simulated seconds also catches messages that are logged only after the
        // first frame.
        run.Runner.Seconds(3f);
        Assert.Empty(run.Log.At(LogLevel.Error));
        Assert.Empty(run.Log.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Arena Floor", "Arena Floor")]
    [InlineData("Outer Grass", "Grass")]
    [InlineData("Stone", "Stone Bricks")]
    [InlineData("Roof", "Roof Tiles")]
    [InlineData("Wood", "Wood Planks")]
    public void Every_surface_has_its_painted_texture_once_built(string material, string texture)
    {
        // The textures are painted on worker threads while the scene is made; none may be missing when it is done.
        var run = new ShowcaseRun();
        var users = run.Scene.FindAll<MeshRenderer>().Where(r => r.SharedMaterial?.Name == material).ToList();
        // Assert.All passes on an empty list, so a renamed material would go unnoticed without
        // this check.
        Assert.NotEmpty(users);
        Assert.All(users, r => Assert.Equal(texture, r.SharedMaterial!.Texture?.Name));
    }

    [Fact]
    public void Holds_every_drawable_kind()
    {
        var run = new ShowcaseRun();
        // The draw list and the IsDrawn flags are read after a frame has run.
        run.Runner.Frame();
        var rendering = run.Engine.Rendering;

        Assert.NotNull(rendering.MainCamera);
        Assert.Single(rendering.Lights);
        Assert.True(rendering.MeshRenderers.Count(r => r.IsDrawn) > 100);
        Assert.Contains(rendering.MeshRenderers, r => r.DrawnMaterial?.Texture is not null);
        // The property pattern also rejects renderers whose DrawnMaterial is null.
        Assert.Contains(rendering.MeshRenderers, r => r.DrawnMaterial is { Transparent: true } && r.IsDrawn);
        Assert.Contains(rendering.LineRenderers, l => l.IsDrawn && l.PositionCount > 10);

        var items = run.Engine.Interface.DrawList;
        Assert.Contains(items, i => i.Graphic is Image { Type: ImageType.Sliced });
        Assert.Contains(items, i => i.Graphic is Image { Type: ImageType.Filled });
        Assert.Contains(items, i => i.Graphic is TextLabel { Text: ShowcaseHud.LevelText });
        Assert.Contains(items, i => i.Graphic is TextLabel { Text: "1,250" });

        Assert.Contains(run.Scene.FindAll<Platform.Particles.ParticleSystem>(), s => s.IsPlaying);
        // This alone would pass with no figures; Marching_figures_move_and_standing_ones_stay
        // fixes their number at 12.
        Assert.All(run.Scene.FindAll<ShowcaseFigure>(), f => Assert.NotNull(f.GetComponent<Platform.Animation.Animator>()));

        var sources = run.Scene.FindAll<AudioSource>();
        Assert.Contains(sources, s => s.IsPlaying && s.Loop);
    }

    [Fact]
    public void Floor_fills_the_middle_of_the_view_with_grass()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var camera = run.Engine.Rendering.MainCamera!;

        // Viewport points are fractions of the screen, so these are the centre and two points to
        // either side of it.
        foreach (var viewport in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.35f, 0.45f), new Vector2(0.65f, 0.55f) })
        {
            Assert.True(FloorPlane.TryHit(camera.ViewportPointToRay(viewport), out var point));
            Assert.InRange(point.X, -ShowcaseLayout.HalfWidth, ShowcaseLayout.HalfWidth);
            Assert.InRange(point.Z, -ShowcaseLayout.HalfDepth, ShowcaseLayout.HalfDepth);
            // The distance must exceed 0.5, not just zero, so a view close to the shore fails too.
            Assert.True(ShowcaseLayout.LakeDistance(point.X, point.Z) > 0.5f, $"The view at {viewport} looks into the lake at {point}.");
        }
        // The very middle is plain grass, away from the path too.
        Assert.True(FloorPlane.TryHit(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)), out var middle));
        Assert.True(ShowcaseLayout.PathDistance(middle.X, middle.Z) > ShowcaseLayout.PathHalfWidth + 0.3f, $"The middle of the view is on the path at {middle}.");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(540, 1170)]
    [InlineData(960, 720)]
    public void The_turret_stands_above_the_card_bar_the_far_wall_below_the_top_bar_and_both_side_walls_in_view(int width, int height)
    {
        var run = new ShowcaseRun();
        // The scene is already built for 540 × 960 when the size changes, so frames must run
        // before the camera and the rectangles are read.
        run.Engine.Rendering.SetScreenSize(width, height);
        run.Runner.Frames(2);
        var camera = run.Engine.Rendering.MainCamera!;
        var cardBar = run.Scene.FindByName("Card Bar")!.GetComponent<RectTransform>()!.ScreenRect;
        var level = run.Scene.FindByName("Level Label")!.GetComponent<RectTransform>()!.ScreenRect;

        var turretTop = camera.WorldToScreenPoint(ShowcaseLayout.Turret + new Vector3(0, 2.6f, 0));
        // The point 2.6 above the turret's base must lie between the card bar's upper edge and
        // mid-screen. On a 540 × 960 screen that means no higher than 480.
        Assert.InRange(turretTop.Y, cardBar.YMax, height * 0.5f);
        var gate = camera.WorldToScreenPoint(new Vector3(0, ShowcaseLayout.WallHeight, ShowcaseLayout.HalfDepth));
        // The top of the far wall takes the other half, from mid-screen up to the lower edge of
        // the level label.
        Assert.InRange(gate.Y, height * 0.5f, level.YMin);
        foreach (float side in new[] { -1f, 1f })
        {
            // The side walls are probed at the middle of their length, Z = 0, and only across the
            // screen's width.
            var wall = camera.WorldToScreenPoint(new Vector3(side * ShowcaseLayout.HalfWidth, ShowcaseLayout.WallHeight, 0));
            Assert.InRange(wall.X, 0f, width);
        }
        foreach (var card in run.Scene.FindFirst<ShowcaseCardBar>()!.Cards)
        {
            var rect = card.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rect.XMin >= 0f && rect.XMax <= width, $"{card.Name} runs off a {width} × {height} screen: {rect}.");
        }
    }

    [Fact]
    public void Marching_figures_move_and_standing_ones_stay()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var figures = run.Scene.FindAll<ShowcaseFigure>();
        Assert.Equal(12, figures.Count);
        var before = figures.Select(f => f.Transform.Position).ToArray();
        run.Runner.Seconds(1f);
        // Both passes go through the same list, so before[i] and figures[i] belong to the same
        // figure.
        for (int i = 0; i < figures.Count; i++)
        {
            float moved = Vector3.Distance(before[i], figures[i].Transform.Position);
            // This is straight-line distance over one second, so a walker must average 0.8 to 1.6
            // units per second. The other roles may animate their parts, but their root must stay
            // put.
            if (figures[i].Role == FigureRole.Walk) Assert.InRange(moved, 0.8f, 1.6f);
            else Assert.Equal(0f, moved, 1e-5f);
        }
    }

    [Fact]
    public void The_turret_turns_towards_the_nearest_figure()
    {
        var run = new ShowcaseRun();
        // The turret gets four seconds to turn before its aim is judged.
        run.Runner.Seconds(4f);
        var head = run.Scene.FindByName(ShowcaseTurret.HeadName)!.Transform;
        // The nearest figure is chosen after the run, because the walkers have changed their
        // distances by then.
        var nearest = run.Scene.FindAll<ShowcaseFigure>().MinBy(f => Vector3.Distance(f.Transform.Position, ShowcaseLayout.Turret))!;
        var to = nearest.Transform.Position - head.Position;
        // Height is removed from both vectors, so only the turn about the vertical axis counts and
        // not the tilt of the head.
        to.Y = 0;
        var forward = head.Forward with { Y = 0 };
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN and the check below would fail. The clamp prevents that.
        float angle = float.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(forward)), -1f, 1f)) * 180f / float.Pi;
        Assert.True(angle < 15f, $"The crossbow points {angle:0.#}° away from the nearest figure.");
    }
}

/// <summary>
/// Takes one run through four screen sizes in turn, so the health bar has to follow later changes
/// of size as well as the first layout.
/// </summary>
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
            // The expected place is worked out anew for each size from the follower's own target
            // and offset, and the bar's centre must be within one pixel of it.
            var wanted = camera.WorldToScreenPoint(follower.Target!.Position + follower.Offset);
            var centre = follower.GetComponent<RectTransform>()!.ScreenRect.Centre;
            Assert.True(Vector2.Distance(new Vector2(wanted.X, wanted.Y), centre) < 1f, $"At {w} × {h} the bar is at {centre}, not {wanted}.");
        }
    }
}

/// <summary>
/// Checks motion that plays by itself, the fire's particles and the figures' animated parts, by
/// sampling it over simulated time.
/// </summary>
public class ShowcaseMotionTests
{
    [Fact]
    public void The_fire_burns_with_additive_flames_and_alpha_smoke()
    {
        var run = new ShowcaseRun();
        // The systems need time to emit before their particles can be counted.
        run.Runner.Seconds(2f);
        var systems = run.Scene.FindAll<Platform.Particles.ParticleSystem>();
        var flames = Assert.Single(systems, s => s.Name == "Flames");
        var smoke = Assert.Single(systems, s => s.Name == "Smoke");
        Assert.Equal(Platform.Particles.ParticleBlendMode.Additive, flames.BlendMode);
        Assert.Equal(Platform.Particles.ParticleBlendMode.Alpha, smoke.BlendMode);
        Assert.True(flames.ParticleCount > 10);
        Assert.True(smoke.ParticleCount > 5);
        // The flames rise from the pit.
        foreach (var p in flames.Particles)
        {
            // Particles are converted to world space first, because the fire's position in the
            // layout is a world point.
            var at = flames.WorldPosition(p);
            Assert.InRange(at.Y, 0f, 3f);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(ShowcaseLayout.Fire.X, ShowcaseLayout.Fire.Z)) < 1.2f);
        }
    }

    /// <summary>
    /// A null state marks the role that need only be seen in its attack state at some point; the
    /// other roles must be in the named state at every sample.
    /// </summary>
    [Theory]
    [InlineData(FigureRole.Walk, "LegL", "Run")]
    [InlineData(FigureRole.Attack, "ArmR", null)]
    [InlineData(FigureRole.Cheer, "Body", "Win")]
    [InlineData(FigureRole.Idle, "Head", "Idle")]
    public void The_animator_moves_the_figures_parts_as_their_role_says(FigureRole role, string part, string? state)
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var figure = run.Scene.FindAll<ShowcaseFigure>().First(f => f.Role == role);
        var animator = figure.GetComponent<Platform.Animation.Animator>()!;
        var partTransform = figure.SceneObject.FindChild(part)!.Transform;
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        var states = new HashSet<string>();
        // Twelve samples 0.15 seconds apart cover 1.8 seconds, which gives a slow motion time to
        // show.
        for (int i = 0; i < 12; i++)
        {
            run.Runner.Seconds(0.15f);
            poses.Add((partTransform.LocalPosition, partTransform.LocalRotation));
            states.Add(animator.CurrentStateName);
        }
        // The first pose is the reference. Since q and -q are the same rotation, the absolute dot
        // product is used; it is the cosine of half the angle, so falling below 0.999 means a turn
        // of more than about 5 degrees.
        bool moved = poses.Skip(1).Any(p => Vector3.Distance(p.Position, poses[0].Position) > 0.01f || float.Abs(Quaternion.Dot(p.Rotation, poses[0].Rotation)) < 0.999f);
        Assert.True(moved, $"The {part} of a figure that should {role} did not move.");
        // The set drops repeats, so holding just this one name means no sample saw another state.
        if (state is not null) Assert.Equal([state], states);
        else Assert.Contains(ShowcaseMotions.Attack, states);
    }
}
