/*
 * Checks a font's bytes before FontFace.Load passes them to StbTrueType, and finds where the
 * chosen face's table directory starts. Validate picks the face, indexes its tables by tag, then
 * tests the metrics and glyph location tables against the glyph count. Order matters: later steps
 * use offsets and lengths that earlier ones have already bounded. Reads are big-endian and go
 * through U32 or U16, which, like each failed check, raise a FontLoadException built by Fail.
 */
using System.Buffers.Binary;

namespace Vantorel.Engine.Text;

/// <summary>Checks the parts of a font file StbTrueType trusts without bounds checks.</summary>
internal static class FontValidator
{
    /// <summary>Returns the offset of the face's table directory.</summary>
    public static int Validate(byte[] data, string name, int faceIndex, out int unitsPerEm)
    {
        ReadOnlySpan<byte> d = data;
        int start = 0;
        if (d.Length >= 12 && U32(d, 0, name) == 0x74746366)
        {
            uint count = U32(d, 8, name);
            if (faceIndex < 0 || faceIndex >= count)
            {
                throw Fail(name, $"the collection has {count} faces, not index {faceIndex}");
            }

            start = Offset(U32(d, 12 + (4 * faceIndex), name), d, name);
        }
        else if (faceIndex != 0)
        {
            throw Fail(name, $"a single-face file has no face {faceIndex}");
        }

        uint version = U32(d, start, name);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            throw Fail(name, "not a TrueType/OpenType file");
        }

        int numTables = U16(d, start + 4, name);
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            // Records are 16 bytes after a 12-byte header, so with start 0 the third is at 44, its
            // offset field at 52 and its length at 56.
            int rec = start + 12 + (16 * i);
            uint tag = U32(d, rec, name);
            int offset = Offset(U32(d, rec + 8, name), d, name);
            uint length = U32(d, rec + 12, name);
            // Offset has kept the offset below the file length, so the subtraction stays positive;
            // adding offset and length instead could overflow. Passing also means the length fits
            // an int.
            if (length > (uint)(d.Length - offset))
            {
                throw Fail(name, $"table '{TagName(tag)}' runs past the end of the file");
            }

            // When a tag is repeated, the first record wins.
            tables.TryAdd(tag, (offset, (int)length));
        }

        (int Offset, int Length) Need(string tag, int minLength)
        {
            if (!tables.TryGetValue(Tag(tag), out var t))
            {
                throw Fail(name, $"no '{tag}' table");
            }

            if (t.Length < minLength)
            {
                throw Fail(name, $"'{tag}' table is truncated");
            }

            return t;
        }

        // The minimum lengths cover the fields read below: head up to byte 52, hhea up to 36, maxp
        // up to 6.
        Need("cmap", 4);
        var head = Need("head", 54);
        var hhea = Need("hhea", 36);
        var maxp = Need("maxp", 6);
        var hmtx = Need("hmtx", 0);
        unitsPerEm = U16(d, head.Offset + 18, name);
        // FontFace.ScaleFor divides by this value, so zero must not get through.
        if (unitsPerEm is < 16 or > 16384)
        {
            throw Fail(name, $"units per em {unitsPerEm} is out of range");
        }

        int numGlyphs = U16(d, maxp.Offset + 4, name);
        int numHMetrics = U16(d, hhea.Offset + 34, name);
        // Full metrics take 4 bytes and each remaining glyph 2: 10 glyphs with 4 full metrics need
        // 16 + 12 = 28 bytes.
        if (numHMetrics == 0 || numHMetrics > numGlyphs || hmtx.Length < (numHMetrics * 4) + ((numGlyphs - numHMetrics) * 2))
        {
            throw Fail(name, "'hmtx' table does not match the glyph count");
        }

        if (tables.ContainsKey(Tag("glyf")))
        {
            var glyf = Need("glyf", 0);
            bool longOffsets = U16(d, head.Offset + 50, name) != 0;
            var loca = Need("loca", (numGlyphs + 1) * (longOffsets ? 4 : 2));
            long previous = 0;
            // One entry more than there are glyphs, because a glyph ends where the next begins.
            // Short entries store half the offset, so 50 means byte 100.
            for (int g = 0; g <= numGlyphs; g++)
            {
                long at = longOffsets ? U32(d, loca.Offset + (4 * g), name) : U16(d, loca.Offset + (2 * g), name) * 2L;
                // Equal neighbours pass, as an empty glyph has no data, and the last entry may
                // equal the table length.
                if (at < previous || at > glyf.Length)
                {
                    throw Fail(name, $"glyph {g} lies outside the 'glyf' table");
                }

                previous = at;
            }
        }
        else
        {
            Need("CFF ", 4);
        }

        return start;
    }

    private static FontLoadException Fail(string name, string why) => new($"Font '{name}' is corrupt or unsupported: {why}.");

    private static int Offset(uint value, ReadOnlySpan<byte> d, string name) =>
        value < (uint)d.Length ? (int)value : throw Fail(name, "an offset points past the end of the file");

    /// <summary>
    /// Subtracting from the length keeps the test free of overflow, and a negative position is
    /// refused too.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> d, int at, string name) =>
        at >= 0 && at <= d.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw Fail(name, "the file is truncated");

    private static int U16(ReadOnlySpan<byte> d, int at, string name) =>
        at >= 0 && at <= d.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw Fail(name, "the file is truncated");

    private static uint Tag(string tag) => ((uint)tag[0] << 24) | ((uint)tag[1] << 16) | ((uint)tag[2] << 8) | tag[3];

    private static string TagName(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
