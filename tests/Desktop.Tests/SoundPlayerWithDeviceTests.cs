using System.Diagnostics;
using System.Runtime.InteropServices;
using Drawbridge.Desktop.Audio;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;

namespace Drawbridge.Desktop.Tests;

/// <summary>
/// Opens a real audio device: ALSA's null device, which takes samples and plays them nowhere,
/// so these run on machines without a sound card. The device is found through a per-user ALSA
/// setting in a temporary home folder, set for the native side only while the device opens.
/// </summary>
public sealed class NullAudioDevice : IDisposable
{
    public NullAudioDevice()
    {
        if (!OperatingSystem.IsLinux()) return;
        string home = Directory.CreateTempSubdirectory("drawbridge-alsa-").FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            setenv("HOME", home, 1);
            Device = AudioDevice.Open();
        }
        finally
        {
            if (oldHome is not null) setenv("HOME", oldHome, 1);
            Directory.Delete(home, recursive: true);
        }
    }

    public AudioDevice? Device { get; }

    public void Dispose() => Device?.Dispose();

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

public sealed class SoundPlayerWithDeviceTests(NullAudioDevice audio) : IClassFixture<NullAudioDevice>
{
    private static float[] Tone(int sampleRate, float seconds)
    {
        var samples = new float[(int)(sampleRate * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * float.Sin(i * 0.05f);
        return samples;
    }

    private SoundPlayer Player()
    {
        if (audio.Device is not { IsReady: true } device)
            throw new InvalidOperationException("ALSA's null device did not open");
        return new SoundPlayer(device, voicesPerClip: 3);
    }

    [LinuxFact]
    public void One_shots_of_one_clip_overlap_up_to_the_voice_limit()
    {
        using SoundPlayer player = Player();
        SoundClip clip = player.CreateClip(Tone(22050, 60f), 22050, "long");
        for (int i = 0; i < 5; i++) player.PlayOneShot(clip, 0.5f);
        // Five asked for, three voices: the oldest ones restart rather than a fourth being made.
        Assert.Equal(3, player.PlayingOneShots(clip));
    }

    [LinuxFact]
    public void A_looping_voice_plays_on_past_its_clip_and_stops_when_told()
    {
        using SoundPlayer player = Player();
        short[] pcm = [.. Tone(8000, 0.05f).Select(WavEncoding.ToPcm16)];
        SoundClip clip = player.CreateClip(pcm, 8000, "short loop");
        ClipVoice voice = player.CreateVoice();
        voice.Volume = 0.4f;
        voice.Play(clip, loop: true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(300))
        {
            player.Tick();
            Thread.Sleep(5);
        }
        Assert.True(voice.IsPlaying, "the loop ended");
        voice.Stop();
        Assert.False(voice.IsPlaying);
        voice.Play(clip, loop: true);
        Assert.True(voice.IsPlaying, "the loop did not restart");
        voice.Play(clip, loop: false);
        Assert.False(voice.Loop);
    }

    [LinuxFact]
    public void The_engines_sources_play_restart_overlap_and_fall_silent_through_the_player()
    {
        // The null device may play a clip through in no time, so only sounds that loop are sure to be playing.
        using SoundPlayer player = Player();
        using var sounds = new EngineAudio(player);
        var engine = new Engine(Log.Silent());
        var speaker = engine.Scene.CreateObject("Speaker");
        var source = speaker.AddComponent<AudioSource>();
        var stereo = new AudioClip("hit", [.. Tone(22050, 2f).SelectMany(s => new[] { s, -s })], channels: 2, sampleRate: 22050);
        source.Clip = new AudioClip("music", Tone(22050, 1f), channels: 1, sampleRate: 22050);
        source.Loop = true;

        source.Play();
        for (int i = 0; i < 3; i++) source.PlayOneShot(stereo, 0.5f);
        engine.Step(0.016f);
        sounds.Play(engine);
        Assert.Equal(4, sounds.LastCommandCount);
        Assert.Equal(1, sounds.VoiceCount);
        Assert.InRange(sounds.OneShotCount, 0, 3);

        source.Play(); // restarts on the same voice
        engine.Step(0.016f);
        sounds.Play(engine);
        Assert.Equal(1, sounds.VoiceCount);

        for (int i = 0; i < 3; i++) source.PlayOneShot(stereo, 0.5f);
        engine.Step(0.016f);
        sounds.Play(engine);
        speaker.SetActive(false); // a source switched off falls silent, one-shots too
        engine.Step(0.016f);
        sounds.Play(engine);
        Assert.Equal(0, sounds.VoiceCount);
        Assert.Equal(0, sounds.OneShotCount);
    }
}

public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "ALSA's null device is a Linux thing";
        else if (!File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/libasound.so.2") && !File.Exists("/usr/lib64/libasound.so.2"))
            Skip = "ALSA (libasound2) is not installed";
    }
}
