namespace Drawbridge.Platform.Audio;

/// <summary>The shape of a synthesised tone.</summary>
public enum Waveform { Sine, Square, Triangle, Sawtooth }

/// <summary>
/// Makes small mono clips from numbers, for tests and for the game's own sounds: tones, pitch sweeps, noise bursts,
/// silence and sequences. Every sound starts and ends softly (a short attack and release) so that it does not click.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A steady tone of <paramref name="frequency"/> hertz.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, volume, waveform, attack, release, sampleRate);

    /// <summary>A tone whose pitch glides from <paramref name="fromFrequency"/> to <paramref name="toFrequency"/> hertz.</summary>
    public static AudioClip Sweep(string name, float fromFrequency, float toFrequency, float seconds, float volume = 0.5f,
        Waveform waveform = Waveform.Sine, float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate)
    {
        int n = FrameCount(seconds, sampleRate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            double frequency = fromFrequency + (toFrequency - fromFrequency) * t;
            phase += frequency / sampleRate;
            phase -= Math.Floor(phase);
            samples[i] = Wave(waveform, phase) * volume * Envelope(i, n, attack, release, sampleRate);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>
    /// A burst of white noise that fades out with <paramref name="decay"/> (per second; 0 keeps it level), through an
    /// optional one-pole low-pass <paramref name="brightness"/> (1 = raw noise, smaller = duller). The same seed gives the same clip.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, float decay = 6f, float brightness = 1f,
        int seed = 1, float attack = 0.002f, float release = 0.02f, int sampleRate = DefaultSampleRate)
    {
        int n = FrameCount(seconds, sampleRate);
        var samples = new float[n];
        var random = new Random(seed);
        float smooth = 0f, k = Math.Clamp(brightness, 0.001f, 1f);
        for (int i = 0; i < n; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            smooth += (white - smooth) * k;
            float fade = float.Exp(-decay * i / sampleRate);
            samples[i] = smooth * volume * fade * Envelope(i, n, attack, release, sampleRate);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[FrameCount(seconds, sampleRate)], 1, sampleRate);

    /// <summary>The clips one after another. They must share channel count and sample rate.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException("A sequence needs at least one clip.", nameof(clips));
        int channels = clips[0].Channels, rate = clips[0].SampleRate, total = 0;
        foreach (var c in clips)
        {
            if (c.Channels != channels || c.SampleRate != rate)
                throw new ArgumentException($"{c.Name} does not match {clips[0].Name} ({channels} ch, {rate} Hz).", nameof(clips));
            total += c.Samples.Length;
        }
        var samples = new float[total];
        int at = 0;
        foreach (var c in clips)
        {
            c.Samples.CopyTo(samples, at);
            at += c.Samples.Length;
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The clips played together, summed and clamped to −1..1 (mono clips of one sample rate).</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException("A mix needs at least one clip.", nameof(clips));
        int channels = clips[0].Channels, rate = clips[0].SampleRate, longest = 0;
        foreach (var c in clips)
        {
            if (c.Channels != channels || c.SampleRate != rate)
                throw new ArgumentException($"{c.Name} does not match {clips[0].Name} ({channels} ch, {rate} Hz).", nameof(clips));
            longest = Math.Max(longest, c.Samples.Length);
        }
        var samples = new float[longest];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, channels, rate);
    }

    private static int FrameCount(float seconds, int sampleRate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), "A length in seconds must be 0 or more.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return (int)float.Round(seconds * sampleRate);
    }

    private static float Wave(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(2 * phase - 1),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };

    private static float Envelope(int i, int n, float attack, float release, int sampleRate)
    {
        float a = float.Max(0f, attack) * sampleRate, r = float.Max(0f, release) * sampleRate;
        float gain = 1f;
        if (a >= 1f && i < a) gain = i / a;
        int fromEnd = n - 1 - i;
        if (r >= 1f && fromEnd < r) gain = float.Min(gain, fromEnd / r);
        return gain;
    }
}
