/*
 * Checks what a press does in the showcase: on the floor it puts a marker under the pointer, on a
 * card it selects the card and leaves no mark. These tests build a ShowcaseRun, step a frame,
 * press at a screen point and step again before looking at the result. A separate theory tries
 * FloorPlane.TryHit alone with hand-made rays.
 */
using System.Numerics;
using Drawbridge.Content.Showcase;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Content.Tests.Showcase;

public class FloorPressMarkerTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.5f, 5f)]
    [InlineData(-4f, -3f)]
    [InlineData(-2.9f, 2.6f)] // over the lake: the mark lies on the floor's plane
    public void A_press_on_the_floor_puts_the_marker_where_the_pointer_ray_meets_it(float x, float z)
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var camera = run.Engine.Rendering.MainCamera!;
        var target = new Vector3(x, 0, z);
        // The wanted floor point is projected to the screen and pressed there, so the marker has
        // to undo the projection and come back to the same world point.
        var screen = camera.WorldToScreenPoint(target);
        // Sounds queued so far are dropped, so the click found at the end must come from the
        // press.
        run.Engine.Audio.ClearPending();
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(run.Engine.Physics.RayCast(ray.Origin, ray.Direction, out var hit), "The floor has no collider under the pointer.");
        Assert.Equal(ShowcaseArena.FloorName, hit.SceneObject.Name);
        Assert.Equal(0f, hit.Point.Y, 1e-3f);

        run.Runner.PointerDown(new Vector2(screen.X, screen.Y));
        run.Runner.Frame();

        var marker = run.Scene.FindFirst<FloorPressMarker>()!;
        Assert.NotNull(marker.LastPoint);
        Assert.True(Vector3.Distance(target, marker.LastPoint!.Value) < 1e-3f, $"Marked {marker.LastPoint} for {target}.");
        Assert.True(marker.IsShowing);
        Assert.True(marker.Ring!.IsDrawn);
        Assert.Equal(target.X, marker.Transform.Position.X, 1e-3f);
        Assert.Equal(target.Z, marker.Transform.Position.Z, 1e-3f);
        Assert.Contains(run.Engine.Audio.Pending, c => c.Kind == AudioCommandKind.PlayOneShot && c.Clip == marker.Click);
    }

    [Fact]
    public void The_mark_widens_fades_and_goes()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        run.Runner.PointerDown(new Vector2(ShowcaseRun.Width * 0.5f, ShowcaseRun.Height * 0.5f));
        run.Runner.Frame();
        var marker = run.Scene.FindFirst<FloorPressMarker>()!;
        // Read in the frame of the press, as the baseline for the half-way comparison.
        float alpha = marker.Ring!.Material.Colour.A, scale = marker.Transform.LocalScale.X;

        run.Runner.PointerUp();
        run.Runner.Seconds(marker.FadeSeconds * 0.5f);
        Assert.True(marker.Ring.Material.Colour.A < alpha);
        Assert.True(marker.Transform.LocalScale.X > scale);

        // With the half already run this makes one and a half fade times, well past the end of the
        // mark.
        run.Runner.Seconds(marker.FadeSeconds);
        Assert.False(marker.IsShowing);
        Assert.False(marker.Ring.IsDrawn);
        Assert.False(marker.Dot!.IsDrawn);
    }

    [Fact]
    public void A_press_on_a_card_selects_it_and_leaves_no_mark()
    {
        var run = new ShowcaseRun();
        run.Runner.Frame();
        var bar = run.Scene.FindFirst<ShowcaseCardBar>()!;
        Assert.Equal(0, bar.SelectedIndex);
        // Card 0 starts selected, so card 1 is pressed to make the selection change.
        var wood = bar.Cards[1].GetComponent<Platform.Interface.RectTransform>()!.ScreenRect.Centre;

        // Press and release get a frame each, so neither is lost in the other.
        run.Runner.PointerDown(wood);
        run.Runner.Frame();
        run.Runner.PointerUp();
        run.Runner.Frame();

        Assert.Equal(1, bar.SelectedIndex);
        Assert.True(bar.Cards[1].Selected);
        Assert.False(bar.Cards[0].Selected);
        Assert.Null(run.Scene.FindFirst<FloorPressMarker>()!.LastPoint);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, true)]
    [InlineData(1f, 5f, 2f, 1f, -1f, 1f, true)]
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f, false)] // pointing up
    [InlineData(0f, 10f, 0f, 1f, 0f, 0f, false)] // level
    [InlineData(0f, -2f, 0f, 0f, -1f, 0f, false)] // below the floor, looking further down
    public void The_floor_plane_is_met_only_in_front_of_the_ray(float ox, float oy, float oz, float dx, float dy, float dz, bool hits)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hits, FloorPlane.TryHit(ray, out var point));
        // After a miss there is no meeting point to check.
        if (!hits) return;
        Assert.Equal(0f, point.Y);
        var back = Vector3.Normalize(ray.Origin - point);
        // The way back from the hit must oppose the ray, which proves the point lies on it and in
        // front. From (1, 5, 2) along (1, -1, 1) the floor is met at (6, 0, 7), and the way back
        // is (-1, 1, -1) normalised.
        Assert.True(Vector3.Dot(back, ray.Direction) < -0.999f);
    }
}
