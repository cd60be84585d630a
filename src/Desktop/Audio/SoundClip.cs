using System.Runtime.InteropServices;
using Raylib_cs;

namespace Drawbridge.Desktop.Audio;

/// <summary>
/// A mono sound made from PCM samples. It keeps its samples; the device-side copies (a sound
/// with its aliases for overlapping one-shots, and a WAV image for looping streams) are made the
/// first time they are needed and only when there is a device.
/// </summary>
public sealed unsafe class SoundClip
{
    private readonly float[] samples;
    private readonly List<Sound> voices = [];
    private int nextVoice;
    private byte* wavImage;
    private int wavLength;
    private bool disposed;

    internal SoundClip(float[] samples, int sampleRate, string name)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        this.samples = samples;
        SampleRate = sampleRate;
        Name = name;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;
    public float DurationSeconds => samples.Length / (float)SampleRate;
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Sounds of this clip now playing as one-shots.</summary>
    internal int PlayingVoices => voices.Count(v => Raylib.IsSoundPlaying(v));

    /// <summary>
    /// A one-shot voice that is free, or a new one while fewer than <paramref name="maxVoices"/>
    /// exist, or else the one started longest ago (it restarts).
    /// </summary>
    internal Sound TakeOneShotVoice(int maxVoices)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        foreach (Sound voice in voices)
            if (!Raylib.IsSoundPlaying(voice)) return voice;
        if (voices.Count == 0)
        {
            voices.Add(LoadSound());
            return voices[0];
        }
        if (voices.Count < maxVoices)
        {
            voices.Add(Raylib.LoadSoundAlias(voices[0]));
            return voices[^1];
        }
        Sound oldest = voices[nextVoice % voices.Count];
        nextVoice++;
        return oldest;
    }

    /// <summary>A sound of its own for a <see cref="ClipVoice"/>; the caller unloads it.</summary>
    internal Sound LoadSound()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)SampleRate, SampleSize = 32, Channels = 1, Data = data };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    /// <summary>A looping stream of this clip; the caller unloads it before the clip goes.</summary>
    internal Music LoadLoopingStream()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (wavImage == null)
        {
            // The stream decodes from this memory while it plays, so it must stay put.
            byte[] wav = WavEncoding.EncodeMono16(samples, SampleRate);
            wavImage = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(wavImage, wav.Length));
            wavLength = wav.Length;
        }
        fixed (byte* type = ".wav\0"u8)
        {
            Music music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wavImage, wavLength);
            music.Looping = true;
            return music;
        }
    }

    /// <summary>Frees the device-side copies; the player does this when it closes.</summary>
    internal void Release()
    {
        if (disposed) return;
        disposed = true;
        for (int i = voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
        if (voices.Count > 0) Raylib.UnloadSound(voices[0]);
        voices.Clear();
        if (wavImage != null) NativeMemory.Free(wavImage);
        wavImage = null;
    }
}
