using System.Runtime.CompilerServices;
using Drawbridge.Platform.Audio;

namespace Drawbridge.Content.Art;

/// <summary>The showcase's generated sounds: a soft outdoor loop and a click for presses.</summary>
public static class ArtSounds
{
    public const int SampleRate = 22050;

    /// <summary>A short bright tick with a little body under it.</summary>
    public static AudioClip Click() => AudioSynth.Mix("Click",
        AudioSynth.Sweep("Click Tick", 1800f, 900f, 0.05f, 0.35f, Waveform.Triangle, attack: 0.001f, release: 0.03f, sampleRate: SampleRate),
        AudioSynth.Sweep("Click Body", 420f, 260f, 0.08f, 0.3f, Waveform.Sine, attack: 0.002f, release: 0.06f, sampleRate: SampleRate),
        AudioSynth.Noise("Click Noise", 0.03f, 0.15f, decay: 60f, brightness: 0.5f, seed: 4, sampleRate: SampleRate));

    /// <summary>
    /// Wind through grass with a quiet low chord and now and then a bird, eight seconds that loop without a seam:
    /// the tones finish whole cycles, and the wind's end is blended into its start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip AmbientLoop(float seconds = 8f)
    {
        int n = (int)(seconds * SampleRate), blend = SampleRate / 2;
        var random = new Random(7);
        var wind = new float[n + blend];
        float low = 0f;
        for (int i = 0; i < wind.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            low += (white - low) * 0.04f;
            float gust = 0.6f + 0.4f * float.Sin(float.Tau * i / (n / 2f));
            wind[i] = low * 0.55f * gust;
        }
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float w = i < blend ? wind[i] * i / blend + wind[n + i] * (1f - (float)i / blend) : wind[i];
            float t = (float)i / SampleRate;
            // A whole number of cycles in the loop for every tone, so that it joins up.
            float chord = 0f;
            foreach (float cycles in (float[])[880f, 1320f, 1760f])
                chord += float.Sin(float.Tau * cycles * i / n) * 0.025f;
            chord *= 0.7f + 0.3f * float.Sin(float.Tau * 2f * i / n);
            samples[i] = w + chord + Birds(t, seconds);
        }
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip("Ambient", samples, 1, SampleRate);
    }

    /// <summary>Two quick rising chirps at fixed moments of the loop.</summary>
    private static float Birds(float t, float length)
    {
        float sum = 0f;
        foreach (float at in (float[])[1.3f, 1.48f, 5.2f, 5.36f, 5.52f])
        {
            if (at >= length) continue;
            float local = t - at;
            if (local < 0f || local > 0.09f) continue;
            float frequency = 2600f + 9000f * local;
            float envelope = float.Sin(float.Pi * local / 0.09f);
            sum += float.Sin(float.Tau * frequency * local) * envelope * 0.05f;
        }
        return sum;
    }
}
