using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Raylib_cs;

namespace Drawbridge.Desktop.Audio;

/// <summary>
/// Plays what the engine's audio sources ask for. Once a frame it takes the engine's recorded
/// commands: a source's clip plays on a voice of its own (playing again restarts it, stopping stops
/// it), one-shots overlap on the player's shared voices, and a source that is switched off or
/// destroyed falls silent, one-shots too. While sounds play they follow their source's volume,
/// mute and pitch, and everything is scaled by the engine's master volume (nothing while muted).
/// Without a sound device the commands are taken and dropped: the device has said so in the log.
/// </summary>
public sealed class EngineAudio : IDisposable
{
    private sealed class SourceVoice(ClipVoice voice)
    {
        public readonly ClipVoice Voice = voice;
    }

    /// <param name="Volume">The one-shot's own volume, before the master volume.</param>
    /// <param name="Applied">The volume the sound plays at now.</param>
    private readonly record struct OneShot(Sound Sound, AudioSource Source, float Volume, float Applied);

    private readonly SoundPlayer player;
    private readonly Log? log;
    private readonly List<AudioCommand> commands = [];
    private readonly Dictionary<AudioClip, SoundClip> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = [];
    private readonly List<OneShot> oneShots = [];
    private float master = 1f;
    private bool disposed;

    public EngineAudio(SoundPlayer player, Log? log = null)
    {
        this.player = player;
        this.log = log;
    }

    /// <summary>Sources with a voice of their own now.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>One-shots known to be sounding.</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>Commands taken in the last frame.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Takes the engine's commands and plays them; call once a frame, after the engine's step.</summary>
    public void Play(Engine engine)
    {
        commands.Clear();
        LastCommandCount = engine.Audio.Drain(commands);
        if (!player.IsAudible || disposed) return;

        master = engine.Audio.EffectiveMasterVolume;

        foreach (AudioCommand command in commands)
        {
            try
            {
                Obey(command);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or ObjectDisposedException)
            {
                log?.Warning($"the sound {command.Clip?.Name ?? "(none)"} could not be played: {e.Message}");
            }
        }
        Follow();
    }

    private void Obey(in AudioCommand command)
    {
        AudioSource source = command.Source;
        switch (command.Kind)
        {
            case AudioCommandKind.Play when command.Clip is { } clip:
            {
                ClipVoice voice = VoiceOf(source);
                voice.Volume = command.Volume * master;
                voice.Pitch = command.Pitch;
                voice.Play(ClipOf(clip), command.Loop);
                break;
            }
            case AudioCommandKind.PlayOneShot when command.Clip is { } clip:
            {
                float applied = Math.Clamp(command.Volume * master, 0f, 1f);
                if (player.PlayOneShot(ClipOf(clip), applied, command.Pitch) is { } sound)
                {
                    // A voice taken back from an older one-shot no longer belongs to it.
                    for (int i = oneShots.Count - 1; i >= 0; i--)
                        if (SameSound(oneShots[i].Sound, sound)) oneShots.RemoveAt(i);
                    oneShots.Add(new OneShot(sound, source, command.Volume, applied));
                }
                break;
            }
            case AudioCommandKind.Stop:
                if (voices.TryGetValue(source, out SourceVoice? stopped)) stopped.Voice.Stop();
                break;
            case AudioCommandKind.StopAll:
                Silence(source);
                break;
        }
    }

    private ClipVoice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out SourceVoice? entry))
        {
            entry = new SourceVoice(player.CreateVoice());
            voices.Add(source, entry);
        }
        return entry.Voice;
    }

    /// <summary>The player's copy of an engine clip, mixed down to one channel.</summary>
    private SoundClip ClipOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out SoundClip? known)) return known;
        SoundClip made;
        if (clip.Channels == 1) made = player.CreateClip(clip.Samples, clip.SampleRate, clip.Name);
        else
        {
            var mono = new float[clip.FrameCount];
            float share = 1f / clip.Channels;
            for (int f = 0; f < mono.Length; f++)
            {
                float sum = 0f;
                for (int c = 0; c < clip.Channels; c++) sum += clip.Samples[f * clip.Channels + c];
                mono[f] = sum * share;
            }
            made = player.CreateClip(mono, clip.SampleRate, clip.Name);
        }
        clips.Add(clip, made);
        return made;
    }

    private void Silence(AudioSource source)
    {
        if (voices.Remove(source, out SourceVoice? entry))
        {
            entry.Voice.Stop();
            entry.Voice.Dispose();
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(oneShots[i].Source, source)) continue;
            Raylib.StopSound(oneShots[i].Sound);
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>Sounds follow their source's volume, mute and pitch, and the master volume.</summary>
    private void Follow()
    {
        foreach (var (source, entry) in voices)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
                continue;
            }
            ClipVoice voice = entry.Voice;
            if (!voice.IsPlaying) continue;
            float volume = (source.Mute ? 0f : source.Volume) * master;
            if (voice.Volume != volume) voice.Volume = volume;
            if (voice.Pitch != source.Pitch) voice.Pitch = source.Pitch;
        }
        foreach (AudioSource source in gone) Silence(source);
        gone.Clear();

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = oneShots[i];
            if (!Raylib.IsSoundPlaying(shot.Sound))
            {
                oneShots.RemoveAt(i);
                continue;
            }
            float volume = shot.Source.Mute ? 0f : Math.Clamp(shot.Volume * master, 0f, 1f);
            if (volume == shot.Applied) continue;
            Raylib.SetSoundVolume(shot.Sound, volume);
            oneShots[i] = shot with { Applied = volume };
        }
    }

    private static unsafe bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (SourceVoice entry in voices.Values) entry.Voice.Dispose();
        voices.Clear();
        oneShots.Clear();
    }
}
