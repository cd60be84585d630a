/*
 * Checks the game's sound sets first as data, then on their way to the audio engine. A set raised
 * on the Play channel reaches the player made by BuildPlayer, which queues a command that the test
 * drains and inspects.
 */
using Drawbridge.Content.Sound;
using Drawbridge.Framework;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;

namespace Drawbridge.Content.Tests.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// Built on first use and shared by the tests here, so a test must leave the sets unchanged.
    /// </summary>
    private static readonly Lazy<GameSounds> Sounds = new(() => new GameSounds());

    [Fact]
    public void Every_set_holds_two_or_three_distinct_audible_takes_that_stay_in_range()
    {
        var sets = Sounds.Value.All;
        Assert.Equal(10, sets.Count);
        Assert.Equal(10, sets.Select(s => s.Name).Distinct().Count());
        foreach (var set in sets)
        {
            Assert.InRange(set.soundsElements.Length, 2, 3);
            Assert.InRange(set.volume, 0.1f, 1f);
            // The sum of absolute samples serves as a fingerprint: identical takes have equal sums
            // and would lower the distinct count.
            Assert.Equal(set.soundsElements.Length, set.soundsElements.Select(c => c.Samples.Sum(Math.Abs)).Distinct().Count());
            foreach (var clip in set.soundsElements)
            {
                Assert.InRange(clip.Length, 0.05f, 1.6f);
                float peak = clip.Samples.Max(Math.Abs);
                Assert.True(peak is > 0.1f and <= 1f, $"{clip.Name} peaks at {peak}");
                // A clip that stops far from zero jumps to silence, which is heard as a click.
                Assert.True(Math.Abs(clip.Samples[^1]) < 0.02f, $"{clip.Name} ends with a click");
            }
        }
    }

    [Fact]
    public void A_set_raised_on_the_play_channel_sounds_only_while_sound_is_on()
    {
        var engine = new Engine();
        var on = new SharedVariable<bool>(true);
        var sounds = Sounds.Value;
        sounds.BuildPlayer(engine.Scene, on);
        var commands = new List<AudioCommand>();

        sounds.Play.Raise(sounds.CoinSet);
        engine.Audio.Drain(commands);
        var coin = Assert.Single(commands);
        Assert.Contains(coin.Clip, sounds.CoinSet.soundsElements);
        Assert.Equal(AudioCommandKind.PlayOneShot, coin.Kind);

        commands.Clear();
        // The setting changes after the player was built, so the player must go by its current
        // value.
        on.Value = false;
        sounds.Play.Raise(sounds.HitSet);
        engine.Audio.Drain(commands);
        Assert.Empty(commands);
    }
}
