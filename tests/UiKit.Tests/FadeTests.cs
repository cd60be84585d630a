/*
 * Tests two screen-fade components by running a headless engine forward in game time and reading
 * what they draw. FadeManager is judged by the opacity of its cover image, FadeManagerBehaviour by
 * the "_Progress" number on its material. Each test builds its own rig, asks for a fade, steps the
 * runner by seconds or frames, and then compares the opacity or progress and what the callbacks or
 * channels recorded. Requests only start a fade; the checks on its course mean something only
 * after the runner has moved on.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class FadeManagerTests
{
    /// <summary>
    /// The settings go in through Rig.Add's callback, which runs before the component joins an
    /// object, so startFaded is already set when the manager is created. The cover begins at
    /// opacity 0, which makes a manager that starts covered visibly different from one that does
    /// not.
    /// </summary>
    private static (Rig Rig, FadeManager Fade) Build(float duration = 0.5f, bool startFaded = false)
    {
        var rig = new Rig();
        var cover = rig.Add<Image>(i => i.Colour = new Colour(0, 0, 0, 0));
        var fade = rig.Add<FadeManager>(f =>
        {
            f.fadeImage = cover;
            f.fadeDuration = duration;
            f.startFaded = startFaded;
        });
        return (rig, fade);
    }

    private static float Alpha(FadeManager fade) => fade.fadeImage.Colour.A;

    [Fact]
    public void A_complete_fade_covers_over_its_time_then_reveals_over_the_same_time()
    {
        var (rig, fade) = Build();
        // The 0.5 s applies to each half. At 60 frames a second the checks fall at 0.25 s (half
        // covered), 0.5 s (opaque), 0.75 s (half revealed) and 1.05 s, where the extra 0.05 s lets
        // the last frame land on exactly 0.
        fade.FadeComplete(0.5f);
        rig.Runner.Seconds(0.25f);
        Assert.InRange(Alpha(fade), 0.45f, 0.55f);
        rig.Runner.Seconds(0.25f);
        Assert.Equal(1f, Alpha(fade), 3);
        rig.Runner.Seconds(0.25f);
        Assert.InRange(Alpha(fade), 0.45f, 0.55f);
        rig.Runner.Seconds(0.3f);
        Assert.Equal(0f, Alpha(fade));
    }

    [Fact]
    public void The_event_between_is_raised_once_when_the_screen_is_just_covered_and_before_the_reveal()
    {
        var (rig, fade) = Build();
        var between = new EventChannel { ReplayBufferSize = 0 };
        var seen = new List<float>();
        // Storing the opacity at the moment of the raise lets one list check both count and
        // timing: [1] means one raise, made while the cover was opaque.
        between.Connect(() => seen.Add(Alpha(fade)));
        fade.FadeCompleteWithEventBetween(between);
        // The call names no time, so the 0.5 s from Build applies: at 0.45 s the cover is not
        // finished and nothing may be heard, and at 1.45 s both halves are over.
        rig.Runner.Seconds(0.45f);
        Assert.Empty(seen);
        rig.Runner.Seconds(1f);
        Assert.Equal([1f], seen);
        Assert.Equal(0f, Alpha(fade));
    }

    [Fact]
    public void Each_form_announces_once_at_its_own_moment()
    {
        var (rig, fade) = Build(duration: 0.2f);
        var heard = new List<string>();
        var after = new EventChannel { ReplayBufferSize = 0 };
        after.Connect(() => heard.Add($"after channel {Alpha(fade)}"));
        var over = new EventChannel { ReplayBufferSize = 0 };
        over.Connect(() => heard.Add($"in channel {Alpha(fade)}"));

        // Each form gets a full second, well beyond its 0.2 or 0.1 s halves, so it ends before the
        // next begins and the list keeps the order of the calls. The opacity is part of the text,
        // and it prints as a bare 0 or 1 only when the fade has landed exactly.
        fade.FadeCompleteWithEventAfter(() => heard.Add($"after callback {Alpha(fade)}"));
        rig.Runner.Seconds(1f);
        fade.FadeCompleteWithEventAfter(after);
        rig.Runner.Seconds(1f);
        fade.FadeOut(() => heard.Add($"out callback {Alpha(fade)}"));
        rig.Runner.Seconds(1f);
        // Given both a channel and a callback, FadeIn raises the channel first; the expected list
        // fixes that order.
        fade.FadeIn(0.1f, over, () => heard.Add($"in callback {Alpha(fade)}"));
        rig.Runner.Seconds(1f);
        fade.FadeCompleteWithEventBetween(0.1f, () => heard.Add($"between callback {Alpha(fade)}"));
        rig.Runner.Seconds(1f);

        Assert.Equal(["after callback 0", "after channel 0", "out callback 1", "in channel 0", "in callback 0", "between callback 1"], heard);
    }

    [Fact]
    public void A_cover_without_a_callback_just_covers()
    {
        var (rig, fade) = Build();
        // The cast picks the overload that takes a callback and hands it null, which must cover
        // the screen without throwing.
        fade.FadeOut((Action?)null);
        rig.Runner.Seconds(1f);
        Assert.Equal(1f, Alpha(fade));
        fade.FadeIn(0.1f);
        rig.Runner.Seconds(0.2f);
        Assert.Equal(0f, Alpha(fade));
    }

    [Fact]
    public void Starting_covered_sets_the_opacity_before_the_first_frame_and_the_newest_manager_is_the_instance()
    {
        var (rig, fade) = Build(startFaded: true);
        // One frame is a sixtieth of a second, far too short for a 0.5 s fade, so an opacity of 1
        // here must have been set outright.
        rig.Frame();
        Assert.Equal(1f, Alpha(fade));
        Assert.Same(fade, FadeManager.Instance);
        // Instance is static and so outlives the rig; once its object is destroyed and a frame has
        // run, it must no longer point at the dead manager.
        rig.Scene.Destroy(fade.SceneObject);
        rig.Frame();
        Assert.Null(FadeManager.Instance);
    }
}

/// <summary>
/// The direction of the names is the reverse of FadeManager's. There FadeIn ends at opacity 0,
/// while here StartFadeIn drives progress up to 1 and StartFadeOut brings it down to 0 and hides
/// the cover.
/// </summary>
public class FadeManagerBehaviourTests
{
    /// <summary>
    /// Holds the material and channel that a test keeps watching after the component is built.
    /// Raised counts up over the whole test, so later checks expect running totals.
    /// </summary>
    private sealed class Setup
    {
        public readonly Material Material = new Material("Fade", "Fade").DeclareFloat("_Progress");
        public readonly EventChannel Completed = new() { ReplayBufferSize = 0 };
        public int Raised;
        public Setup() => Completed.Connect(() => Raised++);

        public FadeManagerBehaviour Build(Rig rig, bool startFaded, float curveEnd = 1f, float timeScale = 1f)
        {
            // The component is given no image, yet CoverImage is read right after Build. The child
            // that carries the image is therefore attached before the component is added and the
            // object enters the scene.
            var fader = new Drawbridge.Platform.Core.SceneObject("Fader");
            var cover = new Drawbridge.Platform.Core.SceneObject("Cover");
            cover.AddComponent<Image>();
            cover.Transform.SetParent(fader.Transform, false);
            var fade = new FadeManagerBehaviour
            {
                fadeMaterial = Material,
                transition = AnimationCurve.Linear(0f, 0f, curveEnd, 1f),
                timeScale = new SharedConstant<float>(timeScale),
                startFaded = new SharedVariable<bool>(startFaded),
            };
            fader.AddComponent(fade);
            rig.Scene.Add(fader);
            return fade;
        }

        public float Progress => Material.GetFloat("_Progress");
    }

    [Fact]
    public void Starting_covered_the_first_fade_in_only_announces_a_frame_later_and_the_second_animates()
    {
        var rig = new Rig();
        var setup = new Setup();
        var fade = setup.Build(rig, startFaded: true);
        Assert.True(fade.CoverImage!.SceneObject.ActiveSelf);
        Assert.Equal(1f, setup.Progress);

        // The screen is already covered, so this first request has nothing to animate: it clears
        // startFaded at once, leaves progress at 1 and raises the channel on a later frame.
        fade.StartFadeIn(setup.Completed);
        Assert.False(fade.startFaded.Value);
        Assert.Equal(0, setup.Raised);
        rig.Frames(2); // asked between frames, "the next frame" is the one after the frame about to run
        Assert.Equal(1, setup.Raised);
        Assert.Equal(1f, setup.Progress);
        Assert.False(fade.IsFading);

        // Progress is put back to 0 by hand, because it still stands at 1 and an animated rise
        // could not be seen. The curve is one second long, so 0.5 s gives about 0.5 and 1.05 s is
        // past the end.
        setup.Material.SetFloat("_Progress", 0f);
        fade.StartFadeIn(setup.Completed);
        rig.Runner.Seconds(0.5f);
        Assert.InRange(setup.Progress, 0.45f, 0.55f);
        Assert.Equal(1, setup.Raised);
        rig.Runner.Seconds(0.55f);
        Assert.Equal(1f, setup.Progress);
        Assert.Equal(2, setup.Raised);
    }

    [Fact]
    public void A_fade_out_takes_the_cover_away_hides_it_and_announces_the_end_once()
    {
        var rig = new Rig();
        var setup = new Setup();
        var fade = setup.Build(rig, startFaded: false);
        Assert.False(fade.CoverImage!.SceneObject.ActiveSelf);

        fade.StartFadeOut(setup.Completed);
        Assert.True(fade.CoverImage.SceneObject.ActiveSelf);
        rig.Runner.Seconds(0.5f);
        Assert.InRange(setup.Progress, 0.45f, 0.55f);
        // Running well past the one-second curve also shows that the end is not announced again.
        rig.Runner.Seconds(2f);
        Assert.Equal(0f, setup.Progress);
        Assert.False(fade.CoverImage.SceneObject.ActiveSelf);
        Assert.Equal(1, setup.Raised);

        // Without a channel the fade-out ends quietly.
        fade.StartFadeOut(null);
        rig.Runner.Seconds(2f);
        Assert.Equal(1, setup.Raised);
    }

    [Fact]
    public void A_fade_in_started_while_time_stands_still_ends_in_its_first_step()
    {
        var rig = new Rig();
        var setup = new Setup();
        var fade = setup.Build(rig, startFaded: false);
        // A fade that advanced by game time alone would never finish at a scale of 0, so a single
        // frame has to end it and raise the channel.
        rig.Engine.Time.TimeScale = 0f;
        fade.StartFadeIn(setup.Completed);
        rig.Frame();
        Assert.Equal(1, setup.Raised);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void The_time_scale_speeds_the_curve_so_two_curve_seconds_last_one_game_second()
    {
        var rig = new Rig();
        var setup = new Setup();
        // The curve ends at 2 and is played at double speed, so it lasts 2 / 2 = 1 s. At 0.95 s it
        // has reached 1.9 and is still running; at 1.05 s it would be at 2.1, past its end.
        var fade = setup.Build(rig, startFaded: false, curveEnd: 2f, timeScale: 2f);
        fade.StartFadeIn(setup.Completed);
        rig.Runner.Seconds(0.95f);
        Assert.Equal(0, setup.Raised);
        rig.Runner.Seconds(0.1f);
        Assert.Equal(1, setup.Raised);
        Assert.Equal(1f, setup.Progress);
    }

    [Fact]
    public void Destroying_the_fader_clears_the_material()
    {
        var rig = new Rig();
        var setup = new Setup();
        var fade = setup.Build(rig, startFaded: true);
        // The material belongs to Setup and outlives the component, so a progress of 1 left from
        // the covered start would still show here.
        rig.Scene.Destroy(fade.SceneObject);
        rig.Frame();
        Assert.Equal(0f, setup.Progress);
    }
}
