using Raylib_cs;

namespace Drawbridge.Desktop.Audio;

/// <summary>
/// Plays the game's sounds: overlapping one-shots at a volume, and <see cref="ClipVoice"/>s that
/// play a clip once or in a loop and restart it on demand. Without a device every call does
/// nothing. Call <see cref="Tick"/> once a frame to keep looping clips fed.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    public const int DefaultVoicesPerClip = 8;

    private readonly AudioDevice device;
    private readonly int voicesPerClip;
    private readonly List<SoundClip> clips = [];
    private readonly List<ClipVoice> clipVoices = [];
    private bool disposed;

    public SoundPlayer(AudioDevice device, int voicesPerClip = DefaultVoicesPerClip)
    {
        this.device = device;
        this.voicesPerClip = Math.Max(1, voicesPerClip);
    }

    public bool IsAudible => device.IsReady && !disposed;

    public SoundClip CreateClip(ReadOnlySpan<float> samples, int sampleRate, string name = "")
    {
        var clip = new SoundClip(samples.ToArray(), sampleRate, name);
        clips.Add(clip);
        return clip;
    }

    public SoundClip CreateClip(ReadOnlySpan<short> samples, int sampleRate, string name = "")
    {
        var converted = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) converted[i] = WavEncoding.ToFloat(samples[i]);
        var clip = new SoundClip(converted, sampleRate, name);
        clips.Add(clip);
        return clip;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is already playing.</summary>
    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        if (!IsAudible || clip.SampleCount == 0 || volume <= 0f) return;
        Sound voice = clip.TakeOneShotVoice(voicesPerClip);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <summary>How many one-shots of <paramref name="clip"/> are sounding now.</summary>
    public int PlayingOneShots(SoundClip clip) => IsAudible ? clip.PlayingVoices : 0;

    /// <summary>A voice of its own, like a sound source in the scene.</summary>
    public ClipVoice CreateVoice()
    {
        var voice = new ClipVoice(this);
        clipVoices.Add(voice);
        return voice;
    }

    internal void Forget(ClipVoice voice) => clipVoices.Remove(voice);

    public void Tick()
    {
        if (!IsAudible) return;
        foreach (ClipVoice voice in clipVoices) voice.Tick();
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (ClipVoice voice in clipVoices.ToArray()) voice.Dispose();
        foreach (SoundClip clip in clips) clip.Release();
        clips.Clear();
        disposed = true;
    }
}

/// <summary>Plays one clip at a time, once or looping; playing again restarts it.</summary>
public sealed class ClipVoice : IDisposable
{
    private readonly SoundPlayer player;
    private SoundClip? clip;
    private Sound? sound;
    private Music? stream;
    private float volume = 1f;

    internal ClipVoice(SoundPlayer player) => this.player = player;

    public SoundClip? Clip => clip;
    public bool Loop { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (sound is { } s) Raylib.SetSoundVolume(s, volume);
            if (stream is { } m) Raylib.SetMusicVolume(m, volume);
        }
    }

    public bool IsPlaying =>
        (sound is { } s && Raylib.IsSoundPlaying(s)) || (stream is { } m && Raylib.IsMusicStreamPlaying(m));

    /// <summary>Starts <paramref name="newClip"/> from its beginning, stopping what this voice played.</summary>
    public void Play(SoundClip newClip, bool loop = false)
    {
        if (!player.IsAudible) return;
        if (!ReferenceEquals(clip, newClip) || Loop != loop) Release();
        clip = newClip;
        Loop = loop;
        if (loop)
        {
            stream ??= newClip.LoadLoopingStream();
            Raylib.StopMusicStream(stream.Value);
            Raylib.SetMusicVolume(stream.Value, volume);
            Raylib.PlayMusicStream(stream.Value);
        }
        else
        {
            sound ??= newClip.LoadSound();
            Raylib.SetSoundVolume(sound.Value, volume);
            Raylib.PlaySound(sound.Value);
        }
    }

    public void Stop()
    {
        if (sound is { } s) Raylib.StopSound(s);
        if (stream is { } m) Raylib.StopMusicStream(m);
    }

    internal void Tick()
    {
        if (stream is { } m && Raylib.IsMusicStreamPlaying(m)) Raylib.UpdateMusicStream(m);
    }

    private void Release()
    {
        if (sound is { } s) Raylib.UnloadSound(s);
        if (stream is { } m) Raylib.UnloadMusicStream(m);
        sound = null;
        stream = null;
    }

    public void Dispose()
    {
        Release();
        clip = null;
        player.Forget(this);
    }
}
