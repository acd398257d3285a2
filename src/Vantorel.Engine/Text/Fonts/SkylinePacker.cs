/*
 * Packs rectangles into a fixed area by tracking only the upper outline of what is already placed.
 * TryPack asks FitAt where the rectangle would rest at the start of each outline segment, takes
 * the best answer, and Place raises the outline there. Gaps left beneath a raised segment are not
 * tracked, so they are not used again, and nothing can be unpacked.
 */
namespace Vantorel.Engine.Text;

/// <summary>Bottom-left skyline rectangle packer: places each rectangle at the lowest, then leftmost, free spot.</summary>
public sealed class SkylinePacker
{
    /// <summary>
    /// Segments run left to right without gaps and cover the full width; Y is the first free row
    /// above each. FitAt and Place rely on this.
    /// </summary>
    private readonly List<(int X, int Y, int Width)> m_Skyline = [];

    public SkylinePacker(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        m_Skyline.Add((0, 0, width));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Sum of the areas packed so far.</summary>
    public long UsedArea { get; private set; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        (x, y) = (-1, -1);
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            return false;
        }

        int best = -1, bestY = int.MaxValue, bestX = int.MaxValue;
        // Only segment starts are tried as left edges, so the cost grows with the number of
        // segments.
        for (int i = 0; i < m_Skyline.Count; i++)
        {
            int top = FitAt(i, width, height);
            if (top >= 0 && (top < bestY || (top == bestY && m_Skyline[i].X < bestX)))
            {
                (best, bestY, bestX) = (i, top, m_Skyline[i].X);
            }
        }

        if (best < 0)
        {
            return false;
        }

        (x, y) = (bestX, bestY);
        Place(best, bestX, bestY + height, width);
        // The cast comes before the multiplication so that a large area does not overflow int.
        UsedArea += (long)width * height;
        return true;
    }

    /// <summary>The y a rectangle starting at segment <paramref name="index"/> would rest on, or -1 if it does not fit.</summary>
    private int FitAt(int index, int width, int height)
    {
        int x = m_Skyline[index].X;
        if (x + width > Width)
        {
            return -1;
        }

        int y = 0, remaining = width;
        // The index stays in range because the segments cover the width and x + width was checked
        // above.
        for (int i = index; remaining > 0; i++)
        {
            y = Math.Max(y, m_Skyline[i].Y);
            if (y + height > Height)
            {
                return -1;
            }

            remaining -= m_Skyline[i].Width;
        }

        return y;
    }

    /// <summary>
    /// In a packer 10 wide, placing 4×3 gives (0, 3, 4), (4, 0, 6). Placing 6×3 next gives (4, 3,
    /// 6), which merges with its neighbour into (0, 3, 10).
    /// </summary>
    private void Place(int index, int x, int top, int width)
    {
        m_Skyline.Insert(index, (x, top, width));
        int end = x + width;
        int i = index + 1;
        while (i < m_Skyline.Count && m_Skyline[i].X < end)
        {
            var s = m_Skyline[i];
            int segmentEnd = s.X + s.Width;
            if (segmentEnd <= end)
            {
                m_Skyline.RemoveAt(i);
            }
            else
            {
                m_Skyline[i] = (end, s.Y, segmentEnd - end);
                break;
            }
        }

        for (int j = 0; j < m_Skyline.Count - 1; j++)
        {
            if (m_Skyline[j].Y == m_Skyline[j + 1].Y)
            {
                m_Skyline[j] = (m_Skyline[j].X, m_Skyline[j].Y, m_Skyline[j].Width + m_Skyline[j + 1].Width);
                m_Skyline.RemoveAt(j + 1);
                // Stepping back compares the merged segment with its new neighbour too.
                j--;
            }
        }
    }
}
