using Drawbridge.Framework;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Services;

namespace Orvane.UiKit;

/// <summary>
/// Interchangeable clips of one sound (three arrow shots, two coin chimes), with a volume and a play mode. A sound set
/// is a designer-made data asset; every part of the game that plays the sound shares it.
/// </summary>
public class SoundSet : DataAsset
{
    /// <summary>A label for the set.</summary>
    public string tag = "";

    /// <summary>The clips; at least one.</summary>
    public AudioClip[] soundsElements = [];

    /// <summary>True: play as a one-shot over whatever plays; false: make it the source's clip and (re)start it.</summary>
    public bool isOnePlayShoot = true;

    /// <summary>Playback volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>One of the clips, drawn uniformly from the running engine's shared random source.</summary>
    public AudioClip GetSound() => GetSound((Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Random);

    /// <summary>One of the clips, drawn uniformly from <paramref name="random"/> (the engine's shared random source).</summary>
    public AudioClip GetSound(SharedRandom random) => soundsElements[random.Range(0, soundsElements.Length)];
}

/// <summary>A channel that carries the sound set to play (no replay: an old sound is never played to a late listener).</summary>
public class SoundSetEvent : EventChannel<SoundSet>
{
    public SoundSetEvent() => ReplayBufferSize = 0;
}

/// <summary>A shared list of sound sets.</summary>
public class SoundSetList : SharedList<SoundSet>;
