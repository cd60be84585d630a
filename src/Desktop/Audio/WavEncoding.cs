/*
 * Turns mono float samples into a complete WAV image in memory: EncodeMono16 fills a fixed header,
 * then passes each sample through ToPcm16, while ToFloat goes the other way for clips that
 * SoundPlayer receives as 16-bit samples.
 */
using System.Buffers.Binary;

namespace Drawbridge.Desktop.Audio;

/// <summary>Converts sample buffers and writes them as a mono 16-bit PCM WAV file image.</summary>
public static class WavEncoding
{
    public const int HeaderSize = 44;

    public static short ToPcm16(float sample)
    {
        // NaN would pass through the clamp unchanged, so it becomes silence here.
        if (float.IsNaN(sample)) return 0;
        // Scaling by 32767 keeps both ends in range: 1 gives 32767, and -1 or less gives -32767.
        return (short)float.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
    }

    /// <summary>
    /// Dividing by 32768 maps -32768 to exactly -1.
    /// </summary>
    public static float ToFloat(short sample) => sample / 32768f;

    public static byte[] EncodeMono16(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        int dataBytes = samples.Length * 2;
        var wav = new byte[HeaderSize + dataBytes];
        Span<byte> s = wav;
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 3 samples give 6 data bytes, so 42 here in a 50-byte
        // image.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);          // size of the format block
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);           // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);          // bits a sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + i * 2)..], ToPcm16(samples[i]));
        return wav;
    }
}
