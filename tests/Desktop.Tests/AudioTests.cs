/*
 * Checks the parts of sound output that need no sound device. The encoding tests read WAV bytes
 * back at the fixed offsets of a 44-byte header, and the player tests use AudioDevice.Silent(),
 * where clips keep their data but nothing plays.
 */
using System.Buffers.Binary;
using Drawbridge.Desktop.Audio;

namespace Drawbridge.Desktop.Tests;

public class WavEncodingTests
{
    [Fact]
    public void Writes_a_mono_16_bit_pcm_file_image()
    {
        byte[] wav = WavEncoding.EncodeMono16([0f, 1f, -1f, 0.5f], 22050);
        // Four samples of two bytes each follow the 44-byte header.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field themselves: 52 - 8 = 44.
        Assert.Equal(44 + 8 - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 22050 samples × 1 channel × 2 bytes.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short[] samples = [.. Enumerable.Range(0, 4).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)))];
        // Full scale is 32767 both ways, so -1 becomes -32767, not -32768. Half scale is 16383.5
        // and rounds to 16384.
        Assert.Equal([0, 32767, -32767, 16384], samples);
    }

    [Theory]
    [InlineData(2f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Out_of_range_samples_are_clamped(float sample, short expected)
    {
        // NaN cannot be clamped into the range, so it has a result of its own, silence.
        Assert.Equal(expected, WavEncoding.ToPcm16(sample));
    }

    [Fact]
    public void Rejects_a_sample_rate_that_is_not_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoding.EncodeMono16([0f], 0));
    }
}

public class SoundPlayerWithoutDeviceTests
{
    [Fact]
    public void Every_call_is_a_quiet_no_op()
    {
        using var player = new SoundPlayer(AudioDevice.Silent());
        SoundClip clip = player.CreateClip([0, 16384, -16384, 0], 8000, "blip");
        Assert.False(player.IsAudible);
        Assert.Equal(4, clip.SampleCount);
        // 16-bit input is scaled by 32768: 16384 / 32768 is exactly 0.5.
        Assert.Equal(0.5f, clip.Samples[1]);
        // 4 samples at 8000 per second last 0.0005 seconds.
        Assert.Equal(0.0005f, clip.DurationSeconds, 6);

        player.PlayOneShot(clip, 0.8f);
        Assert.Equal(0, player.PlayingOneShots(clip));
        ClipVoice voice = player.CreateVoice();
        voice.Volume = 3f;
        voice.Play(clip, loop: true);
        player.Tick();
        Assert.False(voice.IsPlaying);
        // The volume of 3 set above is held at 1, even without a device.
        Assert.Equal(1f, voice.Volume);
        voice.Stop();
    }

    [Fact]
    public void A_clip_needs_a_positive_sample_rate()
    {
        using var player = new SoundPlayer(AudioDevice.Silent());
        Assert.Throws<ArgumentOutOfRangeException>(() => player.CreateClip(new float[] { 0f }, 0));
    }
}
