/*
 * Tests the sound and vibration components by inspecting the requests they leave with the engine
 * instead of playing anything. AudioBehaviour turns a SoundSet into audio commands, which the
 * tests drain from the engine's queue; VibrationBehaviour turns its calls into haptic requests and
 * log lines. Both are gated by a shared on/off setting that the Build helpers supply, and the
 * tests cover both positions of it.
 */
using Drawbridge.Framework;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Services;
using Orvane.UiKit;

namespace Drawbridge.UiKit.Tests;

public class AudioBehaviourTests
{
    /// <summary>
    /// The names matter as well as the sounds, since the random-draw test groups the commands by
    /// clip name.
    /// </summary>
    private static readonly AudioClip A = AudioSynth.Tone("a", 440f, 0.5f);
    private static readonly AudioClip B = AudioSynth.Tone("b", 660f, 0.5f);
    private static readonly AudioClip C = AudioSynth.Tone("c", 880f, 0.5f);

    private static (Rig Rig, AudioBehaviour Audio, SharedVariable<bool> On) Build()
    {
        // The sound-off test creates a second random source with this same seed to predict the
        // next number, so the two seeds must change together.
        var rig = new Rig(seed: 5);
        var on = new SharedVariable<bool>(true);
        var source = rig.Add<AudioSource>();
        var audio = rig.Add<AudioBehaviour>(a =>
        {
            a.audioStatus = on;
            a.audioSource = source;
        });
        return (rig, audio, on);
    }

    /// <summary>
    /// Draining also empties the queue, so a test can call it once to discard the commands of its
    /// preparation and again to see just the new ones.
    /// </summary>
    private static List<AudioCommand> Drain(Rig rig)
    {
        var commands = new List<AudioCommand>();
        rig.Engine.Audio.Drain(commands);
        return commands;
    }

    [Fact]
    public void One_shots_overlap_at_the_sets_volume_and_a_single_clip_is_always_the_one()
    {
        var (rig, audio, _) = Build();
        var shot = new SoundSet { soundsElements = [A], isOnePlayShoot = true, volume = 0.6f };
        audio.PlaySound(shot);
        audio.PlaySound(shot);

        var commands = Drain(rig);
        Assert.Equal(2, commands.Count);
        Assert.All(commands, c =>
        {
            Assert.Equal(AudioCommandKind.PlayOneShot, c.Kind);
            Assert.Same(A, c.Clip);
            Assert.Equal(0.6f, c.Volume, 4);
        });
    }

    [Fact]
    public void A_set_that_is_not_a_one_shot_becomes_the_sources_clip_at_its_volume()
    {
        var (rig, audio, _) = Build();
        // Another clip is left playing first and its command drained away, so the checks below
        // show that the set replaces the clip on the source and leaves exactly one Play command.
        audio.audioSource.Clip = B;
        audio.audioSource.Play();
        Drain(rig);

        audio.PlaySound(new SoundSet { soundsElements = [C], isOnePlayShoot = false, volume = 0.3f });
        var play = Assert.Single(Drain(rig));
        Assert.Equal(AudioCommandKind.Play, play.Kind);
        Assert.Same(C, play.Clip);
        Assert.Same(C, audio.audioSource.Clip);
        Assert.Equal(0.3f, audio.audioSource.Volume, 4);
        Assert.True(audio.audioSource.IsPlaying);
    }

    [Fact]
    public void Every_clip_of_a_set_is_drawn_from_the_shared_random_source()
    {
        var (rig, audio, _) = Build();
        var set = new SoundSet { soundsElements = [A, B, C] };
        // An even draw of 200 over three clips gives about 67 each with a standard deviation near
        // 6.7, so 40 to 100 leaves at least four deviations on either side. The fixed seed makes
        // the counts repeatable.
        for (int i = 0; i < 200; i++) audio.PlaySound(set);
        var counts = Drain(rig).GroupBy(c => c.Clip!.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 40, 100));
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_the_random_source_does_not_move()
    {
        var (rig, audio, on) = Build();
        on.Value = false;
        // This is the first number a source seeded with 5 gives. If a silenced PlaySound had drawn
        // a clip, the engine's source would already be at its second number and the last check
        // would fail.
        uint before = new SharedRandom(5).NextUInt();
        audio.PlaySound(new SoundSet { soundsElements = [A, B, C] });
        audio.PlaySound(new SoundSet { soundsElements = [A], isOnePlayShoot = false });
        rig.Frame();

        Assert.Empty(Drain(rig));
        Assert.Equal(before, rig.Engine.Random.NextUInt());
    }
}

public class VibrationBehaviourTests
{
    private static (Rig Rig, VibrationBehaviour Vibration, SharedVariable<bool> On) Build(bool on = true)
    {
        var rig = new Rig();
        var setting = new SharedVariable<bool>(on);
        var vibration = rig.Add<VibrationBehaviour>(v => v.vibrationStatus = setting);
        // Switched off on purpose, so that finding it on afterwards can be put down to the
        // component's first frame and not to the engine's starting state.
        rig.Engine.Haptics.Enabled = false;
        rig.Frame(); // before its first frame it switches the haptics on
        return (rig, vibration, setting);
    }

    /// <summary>
    /// Pairs each parameterless method with the kind it must request. The names do not always
    /// match, as with Light and LightImpact, which is why the table is spelled out.
    /// </summary>
    public static TheoryData<string, HapticType> Kinds => new()
    {
        { nameof(VibrationBehaviour.Selection), HapticType.Selection },
        { nameof(VibrationBehaviour.Success), HapticType.Success },
        { nameof(VibrationBehaviour.Warning), HapticType.Warning },
        { nameof(VibrationBehaviour.Failure), HapticType.Failure },
        { nameof(VibrationBehaviour.Light), HapticType.LightImpact },
        { nameof(VibrationBehaviour.Medium), HapticType.MediumImpact },
        { nameof(VibrationBehaviour.Heavy), HapticType.HeavyImpact },
        { nameof(VibrationBehaviour.Rigid), HapticType.RigidImpact },
        { nameof(VibrationBehaviour.Soft), HapticType.SoftImpact },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_operation_plays_its_kind_and_logs_it(string operation, HapticType kind)
    {
        var (rig, vibration, _) = Build();
        // The method is looked up by type and name and the result is invoked on the component, so
        // this also checks that the operation can be found by its name. A failed lookup would
        // throw here.
        Drawbridge.Platform.Core.Operations.Find(typeof(VibrationBehaviour), operation)!(vibration);

        var request = Assert.Single(rig.Engine.Haptics.Requests);
        Assert.Equal((HapticRequestKind.OneShot, kind), (request.Kind, request.Type));
        Assert.True(rig.Log.Contains(LogLevel.Info, $"Vibration {kind}"));
    }

    [Fact]
    public void Custom_warning_logs_its_printed_name()
    {
        var (rig, vibration, _) = Build();
        vibration.Custom(HapticType.Warning);
        Assert.Contains(rig.Log.At(LogLevel.Info), l => l.Text == "Vibration Warning");
    }

    [Fact]
    public void The_loop_plays_with_the_components_values_and_stops()
    {
        var (rig, vibration, _) = Build();
        // StartLoop takes no arguments, and Build sets nothing but the status, so the 0.2, 0.75
        // and 1 expected below are the component's own default values.
        vibration.StartLoop();
        vibration.CustomLoop(0.9f, 0.1f, 3f);
        vibration.StopLoop();
        Assert.Equal(
            [new(HapticRequestKind.Continuous, HapticType.None, 0.2f, 0.75f, 1f), new(HapticRequestKind.Continuous, HapticType.None, 0.9f, 0.1f, 3f), new(HapticRequestKind.Stop, HapticType.None, 0f, 0f, 0f)],
            rig.Engine.Haptics.Requests);
    }

    [Fact]
    public void With_vibration_off_nothing_is_felt_or_logged_but_a_stop_still_goes_through()
    {
        var (rig, vibration, _) = Build(on: false);
        // Drops whatever was logged while the rig was built and ran its first frame, so the empty
        // log below speaks for these calls alone.
        rig.Log.Clear();
        vibration.Heavy();
        vibration.Custom(HapticType.Success);
        vibration.StartLoop();
        vibration.CustomLoop(1f, 1f, 1f);
        Assert.Empty(rig.Engine.Haptics.Requests);
        Assert.Empty(rig.Log.Lines);

        // Stopping ignores the setting; otherwise a loop begun while vibration was on could not be
        // ended after it was turned off.
        vibration.StopLoop();
        Assert.Equal(HapticRequestKind.Stop, Assert.Single(rig.Engine.Haptics.Requests).Kind);
    }

    [Fact]
    public void Before_its_first_frame_it_switches_the_haptics_on()
    {
        var (rig, _, _) = Build();
        Assert.True(rig.Engine.Haptics.Enabled);
    }
}
