/*
 * Checks sound without playing any: calls on an AudioSource record commands in the engine's audio
 * system, and the tests read those commands back. Setup gives a runner with one source, and Drain
 * takes out what has been recorded so far. Whether a source is still playing depends on clip
 * length and time passed, so those tests advance the runner by seconds. The last test looks at the
 * samples that AudioSynth generates.
 */
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Tests.Audio;

public class AudioTests
{
    private static (HeadlessRunner Runner, AudioSource Source) Setup()
    {
        var runner = new HeadlessRunner();
        var source = runner.Scene.CreateObject("speaker").AddComponent<AudioSource>();
        return (runner, source);
    }

    /// <summary>
    /// Takes the commands out of the system, so a second call returns only what was recorded after
    /// the first.
    /// </summary>
    private static List<AudioCommand> Drain(HeadlessRunner runner)
    {
        var into = new List<AudioCommand>();
        runner.Engine.Audio.Drain(into);
        return into;
    }

    [Fact]
    public void One_shots_are_recorded_each_time_and_overlap()
    {
        var (runner, source) = Setup();
        var hit = AudioSynth.Tone("hit", 440, 0.5f);
        var splash = AudioSynth.Noise("splash", 0.3f);
        source.Volume = 0.8f;
        source.PlayOneShot(hit, 0.5f);
        source.PlayOneShot(splash);

        var commands = Drain(runner);
        Assert.Equal([AudioCommandKind.PlayOneShot, AudioCommandKind.PlayOneShot], commands.Select(c => c.Kind));
        Assert.Same(hit, commands[0].Clip);
        // The source's volume times the shot's own scale: 0.8 * 0.5 = 0.4. The second shot gives
        // no scale and keeps 0.8.
        Assert.Equal(0.4f, commands[0].Volume, 5);
        Assert.Equal(0.8f, commands[1].Volume, 5);
        Assert.False(source.IsPlaying); // one-shots are not the source's clip
        Assert.Empty(runner.Engine.Audio.Pending);
    }

    [Fact]
    public void Play_starts_the_clip_over_and_it_plays_for_its_length_in_real_time()
    {
        var (runner, source) = Setup();
        source.Clip = AudioSynth.Tone("tune", 330, 0.5f);
        source.Volume = 0.7f;
        runner.Engine.Time.TimeScale = 0f; // the game is paused; sound is not
        source.Play();
        Assert.True(source.IsPlaying);
        runner.Seconds(0.4f);
        Assert.True(source.IsPlaying);
        source.Play(); // restarts
        // 0.8 s after the first Play, longer than the 0.5 s clip, so only the restart can explain
        // that it still plays. Another 0.2 s makes 0.6 s since the restart, and it has ended.
        runner.Seconds(0.4f);
        Assert.True(source.IsPlaying);
        runner.Seconds(0.2f);
        Assert.False(source.IsPlaying);

        var commands = Drain(runner);
        // A restart is recorded as a second Play, with no Stop in between.
        Assert.Equal([AudioCommandKind.Play, AudioCommandKind.Play], commands.Select(c => c.Kind));
        Assert.All(commands, c => Assert.Equal(0.7f, c.Volume, 5));
    }

    [Fact]
    public void Stop_and_loop_and_mute()
    {
        var (runner, source) = Setup();
        source.Clip = AudioSynth.Tone("loop", 220, 0.1f);
        source.Loop = true;
        source.Mute = true;
        source.Play();
        // Ten times the clip's length, so only looping keeps the source playing.
        runner.Seconds(1f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Stop(); // nothing more to stop

        var commands = Drain(runner);
        Assert.Equal([AudioCommandKind.Play, AudioCommandKind.Stop], commands.Select(c => c.Kind));
        Assert.True(commands[0].Loop);
        // A muted source still records its Play, but at volume 0.
        Assert.Equal(0f, commands[0].Volume);
    }

    [Fact]
    public void A_source_that_is_disabled_falls_silent_and_plays_nothing_while_disabled()
    {
        var (runner, source) = Setup();
        source.PlayOneShot(AudioSynth.Tone("long", 200, 5f));
        source.Enabled = false;
        source.PlayOneShot(AudioSynth.Tone("short", 200, 0.1f));
        // The 5 s shot was still sounding, so disabling the source records StopAll. The shot asked
        // for while disabled leaves no command.
        Assert.Equal([AudioCommandKind.PlayOneShot, AudioCommandKind.StopAll], Drain(runner).Select(c => c.Kind));

        source.Enabled = true;
        // Outlasts the 5 s shot, so disabling the source again has nothing to silence and records
        // nothing.
        runner.Seconds(6f);
        source.Enabled = false; // everything has played out: nothing to silence
        Assert.Empty(Drain(runner));
    }

    [Fact]
    public void The_master_mute_is_read_by_the_host_and_recording_goes_on()
    {
        var (runner, source) = Setup();
        var audio = runner.Engine.Audio;
        audio.MasterVolume = 0.5f;
        Assert.Equal(0.5f, audio.EffectiveMasterVolume);
        audio.Muted = true;
        Assert.Equal(0f, audio.EffectiveMasterVolume);
        // Muting changes only the effective master volume; the command is still recorded for the
        // host to read.
        source.PlayOneShot(AudioSynth.Tone("t", 500, 0.1f));
        Assert.Single(audio.Pending);
    }

    [Fact]
    public void Undrained_commands_are_capped_and_the_oldest_dropped()
    {
        var (runner, source) = Setup();
        var clip = AudioSynth.Silence("tick", 0.01f);
        // Nothing drains the list here, so it fills up and the last ten calls each push out one
        // older command.
        for (int i = 0; i < AudioSystem.MaxPending + 10; i++) source.PlayOneShot(clip);
        Assert.Equal(AudioSystem.MaxPending, runner.Engine.Audio.Pending.Count);
        Assert.Equal(10, runner.Engine.Audio.DroppedCount);
    }

    [Fact]
    public void The_synthesiser_makes_clips_of_the_asked_length_and_pitch()
    {
        // With no attack or release the tone keeps full volume throughout. At 441 Hz and 44100
        // samples a second, one cycle is exactly 100 samples.
        var tone = AudioSynth.Tone("a", 441f, 1f, volume: 0.5f, attack: 0f, release: 0f, sampleRate: 44100);
        Assert.Equal(44100, tone.FrameCount);
        Assert.Equal(1f, tone.Length, 5);
        Assert.InRange(tone.Samples.Max(), 0.49f, 0.5f);
        int rises = 0;
        for (int i = 1; i < tone.Samples.Length; i++)
            if (tone.Samples[i - 1] < 0f && tone.Samples[i] >= 0f) rises++;
        // One second holds 441 cycles, but a rise at the very first sample has no earlier sample
        // to compare with, so 440 is accepted too.
        Assert.InRange(rises, 440, 441);

        // The same seed must give the same noise, sample for sample.
        Assert.Equal(AudioSynth.Noise("n", 0.2f, seed: 3).Samples, AudioSynth.Noise("n", 0.2f, seed: 3).Samples);
        var both = AudioSynth.Sequence("ab", tone, AudioSynth.Silence("gap", 0.5f));
        Assert.Equal(1.5f, both.Length, 4);
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", new float[3], channels: 2));
    }
}
