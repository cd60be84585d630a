using System.Numerics;
using Drawbridge.Platform.Core;

namespace Drawbridge.Platform.Audio;

/// <summary>What a host is asked to do with a sound.</summary>
public enum AudioCommandKind
{
    /// <summary>Start the source's clip from its beginning, replacing the clip it was playing (one-shots go on).</summary>
    Play,
    /// <summary>Play a clip once on the source, overlapping whatever it plays.</summary>
    PlayOneShot,
    /// <summary>Stop the source's clip; its one-shots play out.</summary>
    Stop,
    /// <summary>Silence everything the source plays, one-shots included (it was disabled or destroyed).</summary>
    StopAll,
}

/// <summary>
/// One recorded request. <see cref="Volume"/> is the sound's own volume (the source's volume, times the one-shot's
/// scale, 0 when the source is muted) before the master volume. <see cref="Time"/> is the engine's real time.
/// </summary>
public readonly record struct AudioCommand(
    AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch, bool Loop, Vector3 Position, double Time, long Frame);

/// <summary>
/// The engine's sound output, headless: audio sources record what they are asked to play as commands; the host
/// drains them once a frame (<see cref="Drain"/>) and plays them. While a source's clip plays, the host follows the
/// source's <see cref="AudioSource.Volume"/>, <see cref="AudioSource.Mute"/> and <see cref="AudioSource.Pitch"/>, and
/// multiplies everything by <see cref="EffectiveMasterVolume"/> (0 while <see cref="Muted"/>).
/// Undrained commands are kept up to <see cref="MaxPending"/>; beyond that the oldest are dropped.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How many undrained commands are kept.</summary>
    public const int MaxPending = 1024;

    private readonly List<AudioCommand> pending = new();
    private float masterVolume = 1f;

    internal AudioSystem(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Silences all output; commands are still recorded.</summary>
    public bool Muted { get; set; }

    /// <summary>Scales all output, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>What the host multiplies every sound by: the master volume, or 0 while muted.</summary>
    public float EffectiveMasterVolume => Muted ? 0f : masterVolume;

    /// <summary>Commands recorded since the last drain, oldest first.</summary>
    public IReadOnlyList<AudioCommand> Pending => pending;

    /// <summary>How many commands were dropped because nobody drained them.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>Moves every pending command into <paramref name="into"/> (oldest first) and forgets them.</summary>
    public int Drain(List<AudioCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = pending.Count;
        into.AddRange(pending);
        pending.Clear();
        return n;
    }

    public void ClearPending() => pending.Clear();

    internal void Record(AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume, float pitch, bool loop)
    {
        if (pending.Count >= MaxPending)
        {
            pending.RemoveAt(0);
            DroppedCount++;
        }
        var position = source.SceneObject.Transform.Position;
        pending.Add(new AudioCommand(kind, source, clip, volume, pitch, loop, position, Engine.Time.RealTime, Engine.Time.FrameCount));
    }
}
