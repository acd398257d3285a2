/*
 * Builds WAV and MP3 byte arrays in memory, so tests need no asset files. Pcm16 delegates to Wav,
 * which fills a fixed 44-byte header and leaves the samples zero. Mp3Frames appends whole frames
 * to a growing list, between optional tags. The methods share no state.
 */
using System.Buffers.Binary;

namespace Vantorel.Engine.Tests.Audio;

/// <summary>Builds small encoded clips by hand.</summary>
internal static class WaveBytes
{
    public static byte[] Pcm16(int sampleRate, int channels, int frames) => Wav(1, sampleRate, channels, 16, frames);

    public static byte[] Wav(int formatTag, int sampleRate, int channels, int bits, int frames, bool withData = true)
    {
        int blockAlign = channels * bits / 8;
        // 100 stereo 16-bit frames have a block of 4 bytes, giving 400 data bytes in a 444-byte
        // array.
        int dataBytes = frames * blockAlign;
        var bytes = new byte[44 + (withData ? dataBytes : 0)];
        "RIFF"u8.CopyTo(bytes);
        // RIFF counts what follows this field, hence the 8 bytes less.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        "fmt "u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), (short)formatTag);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), (short)bits);
        (withData ? "data"u8 : "junk"u8).CopyTo(bytes.AsSpan(36));
        // Without data the last chunk is an empty "junk" one, so the clip is well formed but has
        // no samples to find.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), withData ? dataBytes : 0);
        return bytes;
    }

    /// <summary>
    /// Constant-bitrate MPEG-1 layer III frames of silence (128 kbit/s, 44.1 kHz, mono), optionally with an
    /// ID3v2 tag before them and an ID3v1 tag after them.
    /// </summary>
    public static byte[] Mp3Frames(int frameCount, bool id3 = false)
    {
        var bytes = new List<byte>();
        if (id3)
        {
            bytes.AddRange("ID3"u8.ToArray());
            bytes.AddRange(new byte[] { 4, 0, 0, 0, 0, 1, 0 }); // version, flags, size 128 (syncsafe)
            bytes.AddRange(new byte[128]);
        }

        for (int i = 0; i < frameCount; i++)
        {
            // 144 * 128000 / 44100 = 417 bytes; every third frame padded to keep the rate.
            bool padded = i % 3 == 2;
            var frame = new byte[417 + (padded ? 1 : 0)];
            frame[0] = 0xFF;
            frame[1] = 0xFB;
            // The padding bit must agree with the frame's real length, because a reader computes
            // the next header's position from it.
            frame[2] = (byte)(0x90 | (padded ? 0x02 : 0));
            frame[3] = 0xC4;
            bytes.AddRange(frame);
        }

        if (id3)
        {
            var tag = new byte[128];
            "TAG"u8.CopyTo(tag);
            bytes.AddRange(tag);
        }

        return [.. bytes];
    }
}
