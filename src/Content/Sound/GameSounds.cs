using Drawbridge.Content.Art;
using Drawbridge.Framework;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Orvane.UiKit;

namespace Drawbridge.Content.Sound;

/// <summary>
/// The game's sound sets, generated in code, two or three variants each, and the channel that plays them. Any part of
/// the game plays a sound by raising <see cref="Play"/> with one of the sets (or by calling
/// <see cref="AudioBehaviour.PlaySound"/> on the player that <see cref="BuildPlayer"/> makes); the player plays it only
/// while the player's sound setting is on.
/// </summary>
public sealed class GameSounds
{
    private const int Rate = ArtSounds.SampleRate;

    /// <summary>Makes every set; the clips are generated side by side on worker threads.</summary>
    public GameSounds()
    {
        var arrow = Task.Run(() => Variants(3, ArrowShot));
        var hit = Task.Run(() => Variants(3, Hit));
        var death = Task.Run(() => Variants(3, EnemyDeath));
        var splash = Task.Run(() => Variants(2, Splash));
        var fire = Task.Run(() => Variants(2, FireIgnite));
        var pickup = Task.Run(() => Variants(3, Pickup));
        var coin = Task.Run(() => Variants(2, Coin));
        var click = Task.Run(() => Variants(3, Click));
        var win = Task.Run(() => Variants(2, Win));
        var lose = Task.Run(() => Variants(2, Lose));
        ArrowShotSet = Set("arrow shot", arrow, 0.7f);
        HitSet = Set("hit", hit, 0.8f);
        EnemyDeathSet = Set("enemy death", death, 0.8f);
        SplashSet = Set("splash", splash, 0.8f);
        FireIgniteSet = Set("fire ignite", fire, 0.8f);
        PickupSet = Set("pickup", pickup, 0.6f);
        CoinSet = Set("coin", coin, 0.7f);
        ButtonClickSet = Set("button click", click, 0.8f);
        WinSet = Set("win", win, 0.9f);
        LoseSet = Set("lose", lose, 0.9f);
    }

    public SoundSet ArrowShotSet { get; }
    public SoundSet HitSet { get; }
    public SoundSet EnemyDeathSet { get; }
    public SoundSet SplashSet { get; }
    public SoundSet FireIgniteSet { get; }
    public SoundSet PickupSet { get; }
    public SoundSet CoinSet { get; }
    public SoundSet ButtonClickSet { get; }
    public SoundSet WinSet { get; }
    public SoundSet LoseSet { get; }

    /// <summary>Every set, in the order above.</summary>
    public IReadOnlyList<SoundSet> All => [ArrowShotSet, HitSet, EnemyDeathSet, SplashSet, FireIgniteSet, PickupSet, CoinSet, ButtonClickSet, WinSet, LoseSet];

    /// <summary>Raise it with a set to play that set (no replay: a late listener never hears an old sound).</summary>
    public SoundSetEvent Play { get; } = new() { Name = "Play Sound" };

    /// <summary>
    /// The object that plays the game's sounds: an audio source, an <see cref="AudioBehaviour"/> bound to the player's
    /// sound setting, and a listener that plays every set raised on <see cref="Play"/>.
    /// </summary>
    public AudioBehaviour BuildPlayer(Scene scene, SharedVariable<bool> audioStatus, Transform? parent = null)
    {
        var obj = new SceneObject("Sounds") { SurvivesSceneLoad = true };
        var source = obj.AddComponent<AudioSource>();
        var audio = new AudioBehaviour { audioStatus = audioStatus, audioSource = source };
        obj.AddComponent(audio);
        var listener = new EventListener<SoundSet> { Event = Play };
        listener.Response.Add(WiredCall.WithEventValue(audio, nameof(AudioBehaviour.PlaySound)));
        obj.AddComponent(listener);
        scene.Add(obj, parent);
        return audio;
    }

    private static SoundSet Set(string name, Task<AudioClip[]> clips, float volume) => new()
    {
        Name = name,
        tag = name,
        soundsElements = clips.GetAwaiter().GetResult(),
        isOnePlayShoot = true,
        volume = volume,
    };

    /// <summary><paramref name="count"/> takes of one sound: each a little higher or lower, with its own noise.</summary>
    private static AudioClip[] Variants(int count, Func<int, float, AudioClip> make)
    {
        ReadOnlySpan<float> pitches = [1f, 0.92f, 1.09f];
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = make(i, pitches[i]);
        return clips;
    }

    // ---- the sounds; every one is mono at the art's sample rate ----

    /// <summary>A bowstring's twang under the swish of the arrow leaving.</summary>
    public static AudioClip ArrowShot(int take, float pitch) => AudioSynth.Mix($"Arrow Shot {take + 1}",
        AudioSynth.Sweep("twang", 330f * pitch, 190f * pitch, 0.14f, 0.35f, Waveform.Triangle, attack: 0.001f, release: 0.08f, sampleRate: Rate),
        AudioSynth.Noise("swish", 0.18f, 0.3f, decay: 22f, brightness: 0.55f, seed: 11 + take, attack: 0.01f, release: 0.06f, sampleRate: Rate));

    /// <summary>A dull thud with a short crack on top.</summary>
    public static AudioClip Hit(int take, float pitch) => AudioSynth.Mix($"Hit {take + 1}",
        AudioSynth.Sweep("thud", 190f * pitch, 70f * pitch, 0.13f, 0.6f, Waveform.Sine, attack: 0.001f, release: 0.06f, sampleRate: Rate),
        AudioSynth.Noise("crack", 0.05f, 0.35f, decay: 70f, brightness: 0.8f, seed: 21 + take, sampleRate: Rate));

    /// <summary>A squeak that falls away, then a soft puff.</summary>
    public static AudioClip EnemyDeath(int take, float pitch) => AudioSynth.Mix($"Enemy Death {take + 1}",
        AudioSynth.Sweep("squeak", 720f * pitch, 160f * pitch, 0.32f, 0.28f, Waveform.Square, attack: 0.005f, release: 0.12f, sampleRate: Rate),
        AudioSynth.Sweep("body", 360f * pitch, 80f * pitch, 0.32f, 0.3f, Waveform.Sine, attack: 0.005f, release: 0.12f, sampleRate: Rate),
        AudioSynth.Sequence("puff", AudioSynth.Silence("gap", 0.12f, Rate),
            AudioSynth.Noise("puff noise", 0.25f, 0.3f, decay: 12f, brightness: 0.3f, seed: 31 + take, attack: 0.02f, release: 0.1f, sampleRate: Rate)));

    /// <summary>A wash of water and two bubbles rising.</summary>
    public static AudioClip Splash(int take, float pitch) => AudioSynth.Mix($"Splash {take + 1}",
        AudioSynth.Noise("wash", 0.55f, 0.45f, decay: 6f, brightness: 0.35f, seed: 41 + take, attack: 0.01f, release: 0.2f, sampleRate: Rate),
        AudioSynth.Sequence("bubbles", AudioSynth.Silence("gap", 0.08f, Rate),
            AudioSynth.Sweep("bubble 1", 420f * pitch, 900f * pitch, 0.06f, 0.2f, Waveform.Sine, attack: 0.005f, release: 0.03f, sampleRate: Rate),
            AudioSynth.Silence("gap 2", 0.05f, Rate),
            AudioSynth.Sweep("bubble 2", 520f * pitch, 1100f * pitch, 0.05f, 0.15f, Waveform.Sine, attack: 0.005f, release: 0.03f, sampleRate: Rate)));

    /// <summary>The whoomp of catching flame: a low swell under a crackling rush.</summary>
    public static AudioClip FireIgnite(int take, float pitch) => AudioSynth.Mix($"Fire Ignite {take + 1}",
        AudioSynth.Sweep("whoomp", 70f * pitch, 160f * pitch, 0.4f, 0.5f, Waveform.Sine, attack: 0.06f, release: 0.25f, sampleRate: Rate),
        AudioSynth.Noise("rush", 0.6f, 0.35f, decay: 4f, brightness: 0.25f, seed: 51 + take, attack: 0.08f, release: 0.3f, sampleRate: Rate),
        AudioSynth.Noise("crackle", 0.5f, 0.12f, decay: 5f, brightness: 1f, seed: 61 + take, attack: 0.1f, release: 0.2f, sampleRate: Rate));

    /// <summary>A quick bright blip that rises.</summary>
    public static AudioClip Pickup(int take, float pitch) => AudioSynth.Sequence($"Pickup {take + 1}",
        AudioSynth.Sweep("up", 660f * pitch, 990f * pitch, 0.06f, 0.3f, Waveform.Triangle, attack: 0.002f, release: 0.02f, sampleRate: Rate),
        AudioSynth.Sweep("up 2", 990f * pitch, 1320f * pitch, 0.08f, 0.25f, Waveform.Triangle, attack: 0.002f, release: 0.05f, sampleRate: Rate));

    /// <summary>Two chiming notes, a fourth apart, ringing out.</summary>
    public static AudioClip Coin(int take, float pitch) => AudioSynth.Sequence($"Coin {take + 1}",
        AudioSynth.Tone("B", 988f * pitch, 0.07f, 0.3f, Waveform.Sine, attack: 0.001f, release: 0.01f, sampleRate: Rate),
        AudioSynth.Mix("E", AudioSynth.Tone("E", 1319f * pitch, 0.3f, 0.3f, Waveform.Sine, attack: 0.001f, release: 0.25f, sampleRate: Rate),
            AudioSynth.Tone("E overtone", 2638f * pitch, 0.2f, 0.08f, Waveform.Sine, attack: 0.001f, release: 0.18f, sampleRate: Rate)));

    /// <summary>A short tick with a little body under it.</summary>
    public static AudioClip Click(int take, float pitch) => AudioSynth.Mix($"Click {take + 1}",
        AudioSynth.Sweep("tick", 1800f * pitch, 900f * pitch, 0.05f, 0.35f, Waveform.Triangle, attack: 0.001f, release: 0.03f, sampleRate: Rate),
        AudioSynth.Sweep("body", 420f * pitch, 260f * pitch, 0.08f, 0.3f, Waveform.Sine, attack: 0.002f, release: 0.06f, sampleRate: Rate),
        AudioSynth.Noise("noise", 0.03f, 0.15f, decay: 60f, brightness: 0.5f, seed: 71 + take, sampleRate: Rate));

    /// <summary>A bright rising arpeggio that lands on a held chord.</summary>
    public static AudioClip Win(int take, float pitch)
    {
        float root = (take == 0 ? 523.25f : 587.33f) * pitch; // C5, or D5 for the second take
        AudioClip Note(string name, float ratio, float seconds, float release) =>
            AudioSynth.Mix(name, AudioSynth.Tone(name, root * ratio, seconds, 0.22f, Waveform.Triangle, attack: 0.004f, release: release, sampleRate: Rate),
                AudioSynth.Tone(name + " octave", root * ratio * 2f, seconds, 0.06f, Waveform.Sine, attack: 0.004f, release: release, sampleRate: Rate));
        var chord = AudioSynth.Mix("chord", Note("root", 2f, 0.7f, 0.5f), Note("third", 1.25f * 2f, 0.7f, 0.5f), Note("fifth", 1.5f, 0.7f, 0.5f));
        return AudioSynth.Sequence($"Win {take + 1}", Note("1", 1f, 0.11f, 0.03f), Note("3", 1.25f, 0.11f, 0.03f), Note("5", 1.5f, 0.11f, 0.03f), chord);
    }

    /// <summary>Three notes that fall and sag at the end.</summary>
    public static AudioClip Lose(int take, float pitch)
    {
        float root = (take == 0 ? 392f : 349.23f) * pitch; // G4, or F4 for the second take
        AudioClip Note(string name, float from, float to, float seconds) =>
            AudioSynth.Mix(name, AudioSynth.Sweep(name, root * from, root * to, seconds, 0.25f, Waveform.Triangle, attack: 0.01f, release: 0.08f, sampleRate: Rate),
                AudioSynth.Sweep(name + " low", root * from * 0.5f, root * to * 0.5f, seconds, 0.12f, Waveform.Square, attack: 0.01f, release: 0.08f, sampleRate: Rate));
        return AudioSynth.Sequence($"Lose {take + 1}", Note("1", 1f, 1f, 0.22f), Note("2", 0.84f, 0.84f, 0.22f), Note("3", 0.71f, 0.6f, 0.6f));
    }
}
