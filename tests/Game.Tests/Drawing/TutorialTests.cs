/*
 * Drives a TutorialLevelManager through direct calls in a headless run and checks which hints it
 * raises, in what order, and when it stores its finished flag. xUnit runs the constructor anew for
 * each test case, so the preferences, the scene and the list of raised names start fresh. Five
 * channels append their names to that one list. Tests start the tutorial, report card clicks and
 * strokes, and let time pass in frames of 0.05 seconds.
 */
using Drawbridge.Framework;
using Drawbridge.Game.Drawing;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Storage;

namespace Drawbridge.Game.Tests.Drawing;

public class TutorialTests
{
    private readonly MemoryPreferences preferences = new();
    private readonly HeadlessRunner run;
    private readonly TutorialLevelManager tutorial;
    private readonly List<string> raised = new();

    public TutorialTests()
    {
        run = new HeadlessRunner(new Engine(preferences: preferences), frameSeconds: 0.05f);
        tutorial = run.Scene.CreateObject("Tutorial").AddComponent(new TutorialLevelManager
        {
            showFirstCardTutorial = Channel("first card"),
            showSecondCardTutorial = Channel("second card"),
            showFirstDraw = Channel("first draw"),
            showSecondDraw = Channel("second draw"),
            hideTutorial = Channel("hide"),
        });
    }

    private EventChannel Channel(string name)
    {
        var channel = new EventChannel { ReplayBufferSize = 0 };
        channel.Connect(() => raised.Add(name));
        return channel;
    }

    /// <summary>
    /// Runs 0.25 seconds because the first hint comes with a delay of more than 0.15 seconds. Tests
    /// that call this begin with "first card" already in the list, unless a stored 1 has ended the
    /// tutorial.
    /// </summary>
    private void Start()
    {
        tutorial.OnGamePlayStarted();
        run.Seconds(0.25f);
    }

    [Fact]
    public void The_tutorial_leads_through_two_cards_and_two_strokes_and_is_then_finished_for_good()
    {
        tutorial.OnGamePlayStarted();
        run.Seconds(0.15f);
        Assert.Empty(raised);
        run.Seconds(0.1f);
        Assert.Equal(["first card"], raised);

        tutorial.OnCardClick();
        Assert.Equal(["first card", "first draw"], raised);
        tutorial.OnDraw();
        // The hold after the first stroke is bracketed: nothing new at 0.9 seconds, the hint at
        // 0.9 + 0.15 = 1.05. The margins keep the test clear of rounding in the frame times.
        run.Seconds(0.9f);
        Assert.Equal(2, raised.Count);
        run.Seconds(0.15f);
        Assert.Equal(["first card", "first draw", "second card"], raised);

        tutorial.OnCardClick();
        Assert.False(preferences.HasKey(TutorialLevelManager.FinishedKey));
        tutorial.OnDraw();
        Assert.Equal(["first card", "first draw", "second card", "second draw", "hide"], raised);
        Assert.Equal(1, preferences.GetInt("IsTutorialFinished"));

        // A frame is run before the check, so the test does not demand that the component is gone
        // the moment the last stroke is reported.
        run.Frame();
        Assert.True(tutorial.IsDestroyed);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, true)]
    public void Only_a_stored_1_means_finished(int stored, bool runs)
    {
        // The component was already added in the constructor, so this value only counts because it
        // is read no earlier than the start of gameplay.
        preferences.SetInt("IsTutorialFinished", stored);
        Start();
        Assert.Equal(runs ? ["first card"] : [], raised);
        run.Frame();
        Assert.Equal(!runs, tutorial.IsDestroyed);
    }

    [Fact]
    public void A_drawing_report_before_any_card_counts_as_the_first_and_the_second_card_hint_follows_a_second_later()
    {
        Start();
        tutorial.OnDraw();
        run.Seconds(1.05f);
        Assert.Equal(["first card", "second card"], raised);
    }

    [Fact]
    public void Tapping_the_same_card_twice_starts_the_second_gesture_and_later_taps_do_nothing()
    {
        Start();
        tutorial.OnCardClick();
        tutorial.OnCardClick();
        tutorial.OnCardClick();
        Assert.Equal(["first card", "first draw", "second draw"], raised);
    }

    [Fact]
    public void Reports_during_the_hold_are_ignored_and_the_next_one_after_it_finishes_the_tutorial()
    {
        Start();
        tutorial.OnCardClick();
        tutorial.OnDraw();
        // 0.5 + 0.6 seconds passes the one-second hold only if the ignored report did not restart
        // it. With a restart, just 0.6 seconds would have gone by and the last stroke would be
        // ignored too.
        run.Seconds(0.5f);
        tutorial.OnDraw(); // within the second: ignored
        Assert.False(preferences.HasKey(TutorialLevelManager.FinishedKey));
        run.Seconds(0.6f);
        tutorial.OnDraw();
        Assert.Equal(["first card", "first draw", "second card", "hide"], raised);
        Assert.Equal(1, preferences.GetInt(TutorialLevelManager.FinishedKey));

        tutorial.OnDraw();
        Assert.Single(raised, r => r == "hide");
    }

    [Fact]
    public void Quitting_half_way_leaves_the_tutorial_to_run_again()
    {
        Start();
        tutorial.OnCardClick();
        tutorial.OnDraw();
        // Two seconds go well past the hold, so the run stops while the second card is awaited and
        // only the second gesture is missing.
        run.Seconds(2f);
        run.Engine.Shutdown();
        Assert.False(preferences.HasKey(TutorialLevelManager.FinishedKey));
    }
}
