/*
 * Checks that a recorded run ends in the same state when replayed at other window frame rates, and
 * tests the clock and the tape behind that. PlayLive feeds timed taps to a new game through a
 * RunDriver that records them. Replay then drives a second game from the tape for the same number
 * of engine frames and returns its StateHash. Equal hashes mean equal runs, so NewGame must build
 * the same scene in the same order each time.
 */
using System.Numerics;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Physics;
using Drawbridge.Platform.Replays;
using Drawbridge.Platform.Services;

namespace Drawbridge.Platform.Tests.Replays;

public class ReplayTests
{
    /// <summary>Drops a ball where the pointer presses, nudged by the shared random source, so input, chance and physics all show in the state.</summary>
    private sealed class BallDropper : Component
    {
        private int dropped;

        protected override void OnFrame()
        {
            var engine = Engine!;
            if (!engine.Pointer.Pressed) return;
            // Names count from 0, so the third ball is "ball 2", which the replay test looks for.
            var ball = engine.Scene.CreateObject($"ball {dropped++}");
            var p = engine.Pointer.Position;
            // A pointer at (100, 200) drops a ball at height 4, with Z = 2 and X between 0.5 and
            // 1.5. Each drop takes one number from the random source, so a drop missed or added
            // also shifts the ones after it.
            ball.Transform.Position = new Vector3(p.X / 100f + engine.Random.Range(-0.5f, 0.5f), 4f, p.Y / 100f);
            ball.AddComponent<SphereCollider>().Radius = 0.3f;
            ball.AddComponent<RigidBody>();
        }
    }

    private static Engine NewGame(int seed)
    {
        var engine = new Engine(random: new SharedRandom(seed)) { RethrowComponentErrors = true };
        var floor = engine.Scene.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The floor is 1 thick and centred at −0.5, so its top is at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        engine.Scene.CreateObject("dropper").AddComponent<BallDropper>();
        return engine;
    }

    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>A player's three seconds: taps at a few places, with the window's frame time given by <paramref name="frameTime"/>.</summary>
    private static RunDriver PlayLive(Engine engine, Func<int, float> frameTime, InputTape? recording)
    {
        var driver = new RunDriver(engine, recording: recording);
        double clock = 0;
        // Runs by summed time and not by a count of frames, so the taps come at about the same
        // moments at any frame rate. The first call passes no time.
        for (int i = 0; clock < 3.0; i++)
        {
            float dt = i == 0 ? 0f : frameTime(i);
            clock += dt;
            // Pressed during [0.5, 0.6) s at one point, [1.2, 1.5) s at another, [2.0, 2.1) s at a third.
            bool held = clock is >= 0.5 and < 0.6 or >= 1.2 and < 1.5 or >= 2.0 and < 2.1;
            var at = clock < 1 ? new Vector2(100, 200) : clock < 1.8 ? new Vector2(400, 300) : new Vector2(250, 700);
            driver.Advance(dt, new PointerSample(held, at), Screen);
        }
        return driver;
    }

    private static ulong Replay(InputTape tape, long frames, int seed, Func<int, float> frameTime)
    {
        var engine = NewGame(seed);
        // The driver takes its input from the tape. The loop below passes a released pointer and a
        // 1 by 1 screen, so any use of live input would change the result.
        var driver = new RunDriver(engine, playback: tape);
        // Counts engine frames, not window frames. The limit is also passed to Advance, because
        // one long window frame can hold several engine frames and could run past the recorded
        // end.
        for (int i = 0; driver.Frames < frames; i++)
            driver.Advance(i == 0 ? 0f : frameTime(i), new PointerSample(false, Vector2.Zero), new Vector2(1, 1), frames);
        return StateHash.Of(engine);
    }

    [Fact]
    public void A_run_recorded_at_an_uneven_frame_rate_replays_to_the_same_state_at_any_other()
    {
        var tape = new InputTape();
        var recorded = NewGame(7);
        // A window stuttering between 144, 60 and 24 frames a second.
        var live = PlayLive(recorded, i => (i % 3) switch { 0 => 1f / 144f, 1 => 1f / 60f, _ => 1f / 24f }, tape);
        ulong expected = StateHash.Of(recorded);
        // Without balls the hashes could match while proving nothing, so this makes sure that the
        // taps had an effect.
        Assert.True(recorded.Scene.FindByName("ball 2") is not null, "the taps dropped no balls");

        Assert.Equal(expected, Replay(tape, live.Frames, 7, _ => 1f / 60f));
        Assert.Equal(expected, Replay(tape, live.Frames, 7, i => i % 2 == 0 ? 0.05f : 0.001f));

        // The same tape with another seed, or one tap moved by a pixel, ends elsewhere.
        Assert.NotEqual(expected, Replay(tape, live.Frames, 8, _ => 1f / 60f));
        var changes = tape.Changes.ToList();
        // Finds the first press and moves it by one pixel, which is only 0.01 units in the world.
        // The hash has to notice even that.
        int press = changes.FindIndex(c => c.Pointer.Held);
        changes[press] = changes[press] with { Pointer = changes[press].Pointer with { Position = changes[press].Pointer.Position + Vector2.UnitX } };
        Assert.NotEqual(expected, Replay(new InputTape(changes), live.Frames, 7, _ => 1f / 60f));
    }

    /// <summary>
    /// Expected engine frames for four window frames in a row. At 1/144 s each adds about 0.42 of a
    /// 1/60 s engine frame: 0.42, 0.83, then 1.25, which runs one and keeps 0.25, then 0.67. A NaN
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, new[] { 1, 1, 1, 1 })]
    [InlineData(1f / 30f, new[] { 2, 2, 2, 2 })]
    [InlineData(1f / 144f, new[] { 0, 0, 1, 0 })]
    [InlineData(5f, new[] { 6, 6, 6, 6 })] // a stall runs at most a tenth of a second and drops the rest
    [InlineData(float.NaN, new[] { 0, 0, 0, 0 })]
    public void The_clock_turns_window_frames_into_whole_engine_frames(float windowFrame, int[] expected)
    {
        var clock = new SimulationClock();
        // One clock serves all four calls, since the time left over from one has to count towards
        // the next.
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(_ => clock.Advance(windowFrame)).ToArray());
    }

    [Fact]
    public void The_tape_keeps_changes_only_and_reads_back_the_input_of_every_frame()
    {
        var tape = new InputTape();
        var up = new PointerSample(false, new Vector2(1, 1));
        var down = new PointerSample(true, new Vector2(5, 5));
        tape.Record(0, up, Screen);
        tape.Record(1, up, Screen);
        tape.Record(2, down, Screen);
        tape.Record(3, down, Screen);
        tape.Record(4, up, Screen);
        // Frames 1 and 3 repeat the sample before them, so they are not stored.
        Assert.Equal([0L, 2L, 4L], tape.Changes.Select(c => c.Frame));
        // A frame without an entry takes the last change before it: frame 1 reads as frame 0, and
        // frame 5, past the end, reads as frame 4.
        Assert.Equal([false, false, true, true, false, false], Enumerable.Range(0, 6).Select(f => tape.At(f).Pointer.Held));
        Assert.True(tape.At(2).Pointer.Held); // asked again from the start
        // Frame numbers must rise with each call, so a second entry for frame 4 is refused even
        // though its sample is the same.
        Assert.Throws<ArgumentOutOfRangeException>(() => tape.Record(4, up, Screen));
    }
}
