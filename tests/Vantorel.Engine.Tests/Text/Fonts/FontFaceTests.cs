/*
 * Loads the vendored Latin and CJK fonts and checks glyph lookup, metrics, rasterising and
 * kerning, then checks that damaged font bytes are refused at load. The healthy cases go through a
 * FontCollection, where face 0 is the Latin font and face 1 the CJK fallback. The damage cases
 * alter a copy of the Latin bytes and pass it straight to FontFace.Load, expecting a
 * FontLoadException that names the font.
 */
using System.Buffers.Binary;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Fonts;

public sealed class FontFaceTests
{
    public static TheoryData<string> SampleCharacters() => [.. FontTestAssets.Sample.Select(c => c.ToString())];

    [Theory]
    [MemberData(nameof(SampleCharacters))]
    public void Vendored_fonts_have_metrics_and_coverage_for_the_sample_text(string text)
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        int cp = char.ConvertToUtf32(text, 0);
        Assert.True(fonts.TryResolve(cp, out int faceIndex, out _), $"no face has U+{cp:X4}");
        FontFace face = fonts.Faces[faceIndex];
        // ASCII must come from the Latin face and the rest of the sample, including the full-width
        // punctuation, from the fallback.
        Assert.Equal(cp < 0x80 ? 0 : 1, faceIndex);

        Assert.True(face.TryGetGlyphMetrics(cp, 40, out GlyphMetrics m));
        Assert.InRange(m.Advance, 5f, 60f);
        Assert.True(m.Width > 0 && m.Height > 0);

        GlyphBitmap bitmap = face.Rasterize(cp, 40)!;
        // Metrics are available without drawing, so they must predict the bitmap's box exactly;
        // otherwise space reserved from them would not fit the pixels.
        Assert.Equal((m.Width, m.Height, m.OffsetX, m.OffsetY), (bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY));
        // A bitmap of the right size but without solid ink would pass the checks above, so at
        // least one nearly opaque pixel is required.
        Assert.Contains(bitmap.Pixels, b => b > 200);
    }

    [Fact]
    public void Primary_covers_printable_ascii_and_vertical_metrics_are_sane()
    {
        using FontCollection fonts = FontTestAssets.LoadCollection();
        for (int cp = 0x20; cp < 0x7F; cp++)
        {
            Assert.True(fonts.Primary.HasGlyph(cp), $"U+{cp:X4}");
        }

        foreach (FontFace face in fonts.Faces)
        {
            FontVerticalMetrics v = face.GetVerticalMetrics(40);
            Assert.InRange(v.Ascent, 25f, 50f);
            Assert.InRange(v.Descent, 3f, 20f);
            Assert.True(v.LineHeight >= v.Ascent + v.Descent);
        }

        Assert.False(fonts.HasGlyph(0xE000));
        Assert.True(fonts.Primary.GetKerning('A', 'V', 40) < 0, "Roboto kerns A-V");
        // The second character is outside the primary face, so the pair has no kerning there and
        // yields 0 instead of failing.
        Assert.Equal(0f, fonts.Primary.GetKerning('A', '侦', 40));
    }

    public enum Damage { Empty, Garbage, HeaderOnly, HalfFile, TableOffsetPastEnd, LocaPastGlyf, WrongFaceIndex }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.HeaderOnly)]
    [InlineData(Damage.HalfFile)]
    [InlineData(Damage.TableOffsetPastEnd)]
    [InlineData(Damage.LocaPastGlyf)]
    [InlineData(Damage.WrongFaceIndex)]
    public void Corrupt_font_bytes_fail_at_load(Damage damage)
    {
        byte[] good = FontTestAssets.Read(FontTestAssets.Latin)!;
        // Read hands out its cached array, so damaging it in place would spoil the font for other
        // tests.
        byte[] bad = (byte[])good.Clone();
        int faceIndex = 0;
        switch (damage)
        {
            case Damage.Empty: bad = []; break;
            case Damage.Garbage: new Random(7).NextBytes(bad); break;
            case Damage.HeaderOnly: bad = good[..200]; break;
            case Damage.HalfFile: bad = good[..(good.Length / 2)]; break;
            // The table directory starts at byte 12 and a record keeps its offset 8 bytes in, so
            // this moves the first table to 4 bytes before the end of the file, where a longer
            // table runs out of data.
            case Damage.TableOffsetPastEnd: BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(12 + 8), (uint)good.Length - 4); break;
            case Damage.LocaPastGlyf: CorruptLoca(bad); break;
            // The bytes stay intact here; the file holds a single face, so index 1 does not exist.
            case Damage.WrongFaceIndex: faceIndex = 1; break;
        }

        var e = Assert.Throws<FontLoadException>(() => FontFace.Load(bad, "bad.ttf", faceIndex));
        Assert.Contains("bad.ttf", e.Message);
    }

    /// <summary>Points the last glyph's location past the end of the glyf table.</summary>
    private static void CorruptLoca(byte[] font)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + (16 * i);
            if (font.AsSpan(rec, 4).SequenceEqual("loca"u8))
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
                // Four bytes cover one entry of the long loca format or two of the short one, so
                // the last entry is overwritten in either. The array is changed in place, so the
                // caller must pass its own copy.
                font.AsSpan(offset + length - 4, 4).Fill(0x7F);
                return;
            }
        }

        throw new InvalidOperationException("no loca table");
    }
}
