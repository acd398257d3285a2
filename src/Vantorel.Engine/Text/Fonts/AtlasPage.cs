using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Text;

/// <summary>
/// One atlas texture on the CPU: 8-bit coverage, row-major, top row first. Changed areas are queued as dirty
/// rectangles for the renderer to upload; a new page starts fully dirty (upload it whole once).
/// </summary>
public sealed class AtlasPage
{
    /// <summary>Beyond this many queued rectangles they collapse into their bounding box.</summary>
    public const int MaxDirtyRegions = 64;

    private readonly List<PixelRect> m_Dirty = [];

    internal AtlasPage(int index, int width, int height)
    {
        Index = index;
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
        Packer = new SkylinePacker(width, height);
        m_Dirty.Add(new PixelRect(0, 0, width, height));
    }

    public int Index { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage bytes, <see cref="Width"/> per row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change, for renderers that prefer re-uploading whole pages.</summary>
    public int Version { get; private set; }

    public bool IsDirty => m_Dirty.Count > 0;

    internal SkylinePacker Packer { get; }

    /// <summary>Moves the queued dirty rectangles into <paramref name="into"/>; false when nothing changed since the last call.</summary>
    public bool TryTakeDirtyRegions(List<PixelRect> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (m_Dirty.Count == 0)
        {
            return false;
        }

        into.AddRange(m_Dirty);
        m_Dirty.Clear();
        return true;
    }

    internal void MarkDirty(PixelRect rect)
    {
        Version++;
        foreach (PixelRect r in m_Dirty)
        {
            if (r.Contains(rect))
            {
                return;
            }
        }

        if (m_Dirty.Count < MaxDirtyRegions)
        {
            m_Dirty.Add(rect);
            return;
        }

        PixelRect bounds = rect;
        foreach (PixelRect r in m_Dirty)
        {
            bounds = bounds.Union(r);
        }

        m_Dirty.Clear();
        m_Dirty.Add(bounds);
    }
}
