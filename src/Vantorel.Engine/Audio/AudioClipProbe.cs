/*
 * Works out a clip's encoding, sample rate, channels and length from header bytes alone. TryRead
 * picks a path by the RIFF/WAVE signature: TryReadWav walks the chunks, while TryReadMp3 takes
 * everything else, cuts the tags off both ends, finds the first believable frame and counts frames
 * from there. ParseHeader is the base of the mp3 path, as the search, the count and the info
 * header reading all rest on the Frame it returns. No state is kept between calls; failures travel
 * as an error text, which Read turns into an exception.
 */
using System.Buffers.Binary;

namespace Vantorel.Engine;

/// <summary>
/// Reads the format and length of an mp3 (MPEG 1, 2 and 2.5 layer III, with or without a Xing, Info or VBRI
/// header) or a PCM / float wav from its headers, without decoding samples. Anything else is refused.
/// </summary>
public static class AudioClipProbe
{
    private const int DecoderDelay = 529;

    /// <summary>
    /// Kilobits per second by the header's four-bit index. Index 15 has no entry, so ParseHeader
    /// must refuse it before the lookup.
    /// </summary>
    private static readonly int[] s_Mpeg1Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_Mpeg2Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    /// <summary>
    /// Indexed by the header's raw version bits: 0 is MPEG 2.5, 2 is MPEG 2 and 3 is MPEG 1. Row 1
    /// is the reserved version, left empty because ParseHeader refuses it first.
    /// </summary>
    private static readonly int[][] s_SampleRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

    /// <exception cref="AudioClipException">The bytes are not a clip that can be played.</exception>
    public static AudioClipFormat Read(string name, ReadOnlySpan<byte> data)
    {
        if (!TryRead(data, out AudioClipFormat format, out string error))
        {
            throw new AudioClipException($"Audio clip '{name}' is invalid: {error}.");
        }

        return format;
    }

    /// <summary>
    /// On failure the format is left at its default and the error holds a phrase without a full
    /// stop, which Read puts into its message; on success the error is empty. Data without the wav
    /// signature is tried as mp3, so an unknown format is reported as having no mp3 frames.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out AudioClipFormat format, out string error)
    {
        format = default;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return TryReadWav(data, out format, out error);
        }

        return TryReadMp3(data, out format, out error);
    }

    private static bool TryReadWav(ReadOnlySpan<byte> data, out AudioClipFormat format, out string error)
    {
        format = default;
        int tag = 0, channels = 0, sampleRate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        // -1 means no data chunk was seen, which keeps a chunk of zero bytes valid.
        long dataBytes = -1;
        // A long, because a chunk size can be any 32-bit unsigned value and adding it to an int
        // position could overflow. The casts to int below hold since the loop condition keeps the
        // position inside the data.
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)pos + 4, 4));
            long body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                {
                    error = "the wav format chunk is too short";
                    return false;
                }

                ReadOnlySpan<byte> fmt = data.Slice((int)body, (int)Math.Min(size, available));
                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // Capped so that a huge rate stays positive and fails the range check below
                // instead of wrapping to a negative number.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible format keeps the real encoding in the first two bytes of its
                // sub-format field, at offset 24.
                if (tag == 0xFFFE && fmt.Length >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A size larger than what is left, as in a truncated file, counts only the bytes
                // present.
                dataBytes = Math.Min(size, available);
                // A data chunk ahead of the format chunk does not end the walk, since the format
                // is still needed to turn bytes into frames.
                if (haveFormat)
                {
                    break;
                }
            }

            // Chunks are padded to an even length, and the pad byte is not part of the size: a
            // body of 5 bytes moves the position by 6.
            pos = body + size + (size & 1);
        }

        if (!haveFormat || dataBytes < 0)
        {
            error = haveFormat ? "the wav has no data chunk" : "the wav has no format chunk";
            return false;
        }

        if (tag is not (1 or 3))
        {
            error = $"wav encoding {tag} is not supported (PCM and float only)";
            return false;
        }

        if (channels is < 1 or > 8 || sampleRate is < 1000 or > 768000 || blockAlign < 1 || bits is not (8 or 16 or 24 or 32 or 64)
            || blockAlign != channels * (bits / 8))
        {
            error = "the wav format values are inconsistent";
            return false;
        }

        // Whole frames only: 176400 bytes of 16-bit stereo, 4 bytes a frame, give 44100 frames,
        // and a partial frame at the end is dropped.
        format = new AudioClipFormat(AudioEncoding.Wav, sampleRate, channels, dataBytes / blockAlign);
        error = string.Empty;
        return true;
    }

    private static bool TryReadMp3(ReadOnlySpan<byte> data, out AudioClipFormat format, out string error)
    {
        format = default;
        int start = SkipId3v2(data);
        int end = TrailingTagsStart(data, start);
        int first = FindFrame(data, start, end);
        if (first < 0)
        {
            error = "no mp3 frames were found";
            return false;
        }

        // Cannot be null here, as FindFrame only returns positions whose header parses.
        Frame head = ParseHeader(data, first)!.Value;
        int frames = 0;
        int pos = first;
        while (pos >= 0 && pos + 4 <= end)
        {
            if (ParseHeader(data, pos) is { } frame && frame.SameStream(head))
            {
                frames++;
                pos += frame.Length;
                continue;
            }

            // Lost the stream, so search on from the next byte; junk between frames is skipped
            // without being counted.
            pos = FindFrame(data, pos + 1, end);
        }

        long decoded = (long)frames * head.SamplesPerFrame;
        long samples = decoded;
        long leading = 0;
        ReadOnlySpan<byte> headFrame = data.Slice(first, Math.Min(head.Length, end - first));
        // For example, an info count of 100 frames of 1152 gives 115200 samples; a delay of 576
        // and a padding of 1104 leave 113520, with 1152 + 576 + 529 = 2257 leading frames. Without
        // a stored count, the frames counted above are used, less the info frame. A gap that would
        // leave no samples is ignored.
        if (ReadInfoHeader(headFrame, head, out long infoFrames, out int delay, out int padding))
        {
            // The first frame is the info header, not sound.
            samples = infoFrames > 0 ? infoFrames * head.SamplesPerFrame : samples - head.SamplesPerFrame;
            leading = head.SamplesPerFrame;
            if ((delay > 0 || padding > 0) && samples - delay - padding > 0)
            {
                // The encoder's delay plus the layer III decoder's own 529 samples.
                samples -= delay + padding;
                leading += delay + DecoderDelay;
            }
        }

        if (samples <= 0)
        {
            error = "the mp3 holds no sound frames";
            return false;
        }

        format = new AudioClipFormat(AudioEncoding.Mp3, head.SampleRate, head.Channels, samples)
        {
            LeadingFrames = leading,
            DecodedFrameCount = decoded,
        };
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Returns the position after any ID3v2 tags, which may follow one another. A tag that claims
    /// to run past the data yields the data's end, so no frame is found afterwards.
    /// </summary>
    private static int SkipId3v2(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        while (pos + 10 <= data.Length && data.Slice(pos, 3).SequenceEqual("ID3"u8))
        {
            ReadOnlySpan<byte> s = data.Slice(pos + 6, 4);
            if (((s[0] | s[1] | s[2] | s[3]) & 0x80) != 0)
            {
                break;
            }

            // Each size byte carries seven bits, hence the high-bit check above: bytes 0, 0, 2, 1
            // mean 257. The size leaves out the 10-byte header and the optional 10-byte footer.
            int size = (s[0] << 21) | (s[1] << 14) | (s[2] << 7) | s[3];
            bool footer = (data[pos + 5] & 0x10) != 0;
            long next = (long)pos + 10 + size + (footer ? 10 : 0);
            if (next > data.Length)
            {
                return data.Length;
            }

            pos = (int)next;
        }

        return pos;
    }

    /// <summary>Where an ID3v1 or APE tag at the end begins (the end of the sound frames).</summary>
    private static int TrailingTagsStart(ReadOnlySpan<byte> data, int start)
    {
        int end = data.Length;
        // The ID3v1 tag must come off first, because an APE tag sits before it and its footer is
        // looked for at the new end.
        if (end - start >= 128 && data.Slice(end - 128, 3).SequenceEqual("TAG"u8))
        {
            end -= 128;
        }

        if (end - start >= 32 && data.Slice(end - 32, 8).SequenceEqual("APETAGEX"u8))
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(end - 20, 4));
            bool header = (BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(end - 12, 4)) & 0x80000000u) != 0;
            // The stored size covers the items and the footer but not the optional 32-byte header.
            long tag = size + (header ? 32 : 0);
            if (tag <= end - start)
            {
                end -= (int)tag;
            }
        }

        return end;
    }

    /// <summary>The first frame at or after <paramref name="from"/> whose successor is a frame of the same stream (or the end).</summary>
    private static int FindFrame(ReadOnlySpan<byte> data, int from, int end)
    {
        for (int pos = from; pos + 4 <= end; pos++)
        {
            if (data[pos] != 0xFF || ParseHeader(data, pos) is not { } frame)
            {
                continue;
            }

            // Sound data can imitate a header by chance, so one match is not enough. Ending
            // exactly at the end also counts, which lets a single-frame clip through and depends
            // on the trailing tags having been cut off.
            int next = pos + frame.Length;
            if (next == end || (next + 4 <= end && ParseHeader(data, next) is { } second && second.SameStream(frame)))
            {
                return pos;
            }
        }

        return -1;
    }

    private static Frame? ParseHeader(ReadOnlySpan<byte> data, int pos)
    {
        if (pos < 0 || pos + 4 > data.Length)
        {
            return null;
        }

        byte b1 = data[pos + 1], b2 = data[pos + 2], b3 = data[pos + 3];
        if (data[pos] != 0xFF || (b1 & 0xE0) != 0xE0)
        {
            return null;
        }

        int version = (b1 >> 3) & 3;
        int layer = (b1 >> 1) & 3;
        int bitrateIndex = b2 >> 4;
        int rateIndex = (b2 >> 2) & 3;
        // Refuses the reserved version, layers other than III, the reserved sample rate and the
        // reserved emphasis. Bitrate index 0 (free format) goes too, as it gives no bitrate to
        // compute a length from; this also keeps every length above zero, so the counting loop
        // moves forward.
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3 || (b3 & 3) == 2)
        {
            return null;
        }

        bool mpeg1 = version == 3;
        int bitrate = (mpeg1 ? s_Mpeg1Bitrates : s_Mpeg2Bitrates)[bitrateIndex] * 1000;
        int sampleRate = s_SampleRates[version][rateIndex];
        int samplesPerFrame = mpeg1 ? 1152 : 576;
        // In bytes, header included: MPEG 1 at 128 kbit/s and 44100 Hz gives 144 * 128000 / 44100
        // = 417, or 418 with the padding bit set.
        int length = samplesPerFrame / 8 * bitrate / sampleRate + ((b2 >> 1) & 1);
        int channels = (b3 >> 6) == 3 ? 1 : 2;
        return new Frame(version, sampleRate, channels, samplesPerFrame, length);
    }

    /// <summary>A Xing / Info header (with the encoder's delay and padding when it left them) or a VBRI header.</summary>
    private static bool ReadInfoHeader(ReadOnlySpan<byte> frame, Frame head, out long frames, out int delay, out int padding)
    {
        frames = 0;
        delay = 0;
        padding = 0;
        // The Xing or Info mark follows the side information, whose size depends on the version
        // and on mono or stereo.
        int sideInfo = head.Version == 3 ? (head.Channels == 1 ? 17 : 32) : (head.Channels == 1 ? 9 : 17);
        int xing = 4 + sideInfo;
        if (frame.Length >= xing + 8 && (frame.Slice(xing, 4).SequenceEqual("Xing"u8) || frame.Slice(xing, 4).SequenceEqual("Info"u8)))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(xing + 4, 4));
            int pos = xing + 8;
            if ((flags & 1) != 0 && frame.Length >= pos + 4)
            {
                frames = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(pos, 4));
                pos += 4;
            }

            // Skips the optional byte count, seek table and quality fields, each present only if
            // its flag is set, to reach the encoder's name.
            pos += ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
            if (frame.Length >= pos + 24 && (frame.Slice(pos, 4).SequenceEqual("LAME"u8) || frame.Slice(pos, 3).SequenceEqual("Lav"u8)))
            {
                ReadOnlySpan<byte> gap = frame.Slice(pos + 21, 3);
                // Two 12-bit numbers packed in three bytes: 24 04 50 in hex gives a delay of 576
                // and a padding of 1104.
                delay = (gap[0] << 4) | (gap[1] >> 4);
                padding = ((gap[1] & 0x0F) << 8) | gap[2];
            }

            return true;
        }

        // Unlike the Xing mark, VBRI sits at a fixed offset whatever the version and channels. It
        // sets only the frame count; delay and padding stay 0.
        const int vbri = 4 + 32;
        if (frame.Length >= vbri + 18 && frame.Slice(vbri, 4).SequenceEqual("VBRI"u8))
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(vbri + 14, 4));
            return true;
        }

        return false;
    }

    private readonly record struct Frame(int Version, int SampleRate, int Channels, int SamplesPerFrame, int Length)
    {
        /// <summary>
        /// Bitrate and channels are left out on purpose of the comparison, so variable bitrate
        /// frames still count as one stream.
        /// </summary>
        public bool SameStream(Frame other) => Version == other.Version && SampleRate == other.SampleRate;
    }
}
