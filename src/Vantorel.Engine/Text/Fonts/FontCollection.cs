namespace Vantorel.Engine.Text;

/// <summary>A primary face and its fallbacks, searched in order for each code point. Owns (disposes) the faces.</summary>
public sealed class FontCollection : IDisposable
{
    private readonly FontFace[] m_Faces;

    public FontCollection(FontFace primary, params IEnumerable<FontFace> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(primary);
        m_Faces = [primary, .. fallbacks];
    }

    public FontFace Primary => m_Faces[0];

    /// <summary>Primary first, then the fallbacks in order.</summary>
    public IReadOnlyList<FontFace> Faces => m_Faces;

    /// <summary>The first face that has the code point, and its glyph index there.</summary>
    public bool TryResolve(int codepoint, out int faceIndex, out int glyphIndex)
    {
        for (int i = 0; i < m_Faces.Length; i++)
        {
            int glyph = m_Faces[i].FindGlyph(codepoint);
            if (glyph != 0)
            {
                (faceIndex, glyphIndex) = (i, glyph);
                return true;
            }
        }

        (faceIndex, glyphIndex) = (-1, 0);
        return false;
    }

    public bool HasGlyph(int codepoint) => TryResolve(codepoint, out _, out _);

    public void Dispose()
    {
        foreach (FontFace face in m_Faces)
        {
            face.Dispose();
        }
    }
}
