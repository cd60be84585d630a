using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Audio;

/// <summary>
/// A place sounds come from. <see cref="Play"/> starts its <see cref="Clip"/> from the beginning (restarting it when it
/// plays); <see cref="PlayOneShot"/> plays any clip once over whatever it already plays. Sounds run in real time,
/// untouched by the game's time scale. Headless, every request is recorded in the engine's <see cref="AudioSystem"/>
/// for the host to play; <see cref="IsPlaying"/> follows the clip's length on the engine's real-time clock.
/// A source that is disabled or destroyed falls silent.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    [NotCopied] private bool clipPlaying;
    [NotCopied] private double clipStarted;
    [NotCopied] private double soundsEnd = double.NegativeInfinity;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1, 1 unless set.</summary>
    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch together, 1 unless set; kept within 0.05 to 4.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (float.IsFinite(value)) pitch = Math.Clamp(value, 0.05f, 4f); }
    }

    /// <summary>The clip starts over when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences this source (its sounds go on, unheard).</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip whenever the source is enabled.</summary>
    public bool PlayWhenEnabled { get; set; }

    /// <summary>Whether the source's clip is playing (one-shots do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!clipPlaying || Clip is null) return false;
            if (Loop) return true;
            var engine = Engine;
            if (engine is null) return false;
            return engine.Time.RealTime - clipStarted < Clip.Length / pitch;
        }
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning; nothing without a clip or while the source is not enabled and active.</summary>
    public void Play()
    {
        var engine = Engine;
        if (Clip is null || engine is null || !IsActiveAndEnabled) return;
        clipPlaying = true;
        clipStarted = engine.Time.RealTime;
        NoteSoundUntil(Loop ? double.PositiveInfinity : clipStarted + Clip.Length / pitch);
        engine.Audio.Record(AudioCommandKind.Play, this, Clip, Mute ? 0f : volume, pitch, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> × the source's volume, over whatever else plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var engine = Engine;
        if (clip is null || engine is null || !IsActiveAndEnabled) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        NoteSoundUntil(engine.Time.RealTime + clip.Length / pitch);
        engine.Audio.Record(AudioCommandKind.PlayOneShot, this, clip, Mute ? 0f : volume * Math.Max(0f, volumeScale), pitch, false);
    }

    /// <summary>Stops the clip (one-shots play out).</summary>
    public void Stop()
    {
        if (!clipPlaying) return;
        clipPlaying = false;
        Engine?.Audio.Record(AudioCommandKind.Stop, this, Clip, 0f, pitch, false);
    }

    protected override void OnEnable()
    {
        if (PlayWhenEnabled) Play();
    }

    protected override void OnDisable()
    {
        var engine = Engine;
        clipPlaying = false;
        if (engine is null || engine.Time.RealTime >= soundsEnd) return;
        soundsEnd = double.NegativeInfinity;
        engine.Audio.Record(AudioCommandKind.StopAll, this, null, 0f, pitch, false);
    }

    private void NoteSoundUntil(double end)
    {
        if (end > soundsEnd) soundsEnd = end;
    }
}
