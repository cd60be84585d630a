using Drawbridge.Framework;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;

namespace Orvane.UiKit;

/// <summary>Plays a sound drawn at random from a sound set, but only while the player has sound on.</summary>
public class AudioBehaviour : Component
{
    /// <summary>Sound on or off (the player's setting).</summary>
    public SharedVariable<bool> audioStatus = null!;

    /// <summary>The source that plays.</summary>
    public AudioSource audioSource = null!;

    /// <summary>Plays one clip of <paramref name="sound"/>. With sound off nothing is drawn, so the random source does not move.</summary>
    public void PlaySound(SoundSet sound)
    {
        if (!audioStatus.Value) return;
        var clip = sound.GetSound(Running.Random);
        if (sound.isOnePlayShoot)
        {
            audioSource.PlayOneShot(clip, sound.volume);
            return;
        }
        audioSource.Clip = clip;
        audioSource.Volume = sound.volume;
        audioSource.Play();
    }
}
