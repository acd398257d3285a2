namespace Vantorel.Framework;

/// <summary>
/// The free blocks of the block table, found by size (best fit) and by either end (to merge neighbours). Values are
/// block-table indexes; the table keeps them in step as entries move.
/// </summary>
internal sealed class FileSystemFreeSpace
{
    private readonly SortedSet<(int Clusters, int Start)> m_BySize = new();
    private readonly Dictionary<int, int> m_ByStart = new();
    private readonly Dictionary<int, int> m_ByEnd = new();

    public int Count => m_ByStart.Count;

    public void Add(FileSystemBlock block, int index)
    {
        m_BySize.Add((block.Clusters, block.Start));
        m_ByStart[block.Start] = index;
        m_ByEnd[block.End] = index;
    }

    public void Remove(FileSystemBlock block)
    {
        m_BySize.Remove((block.Clusters, block.Start));
        m_ByStart.Remove(block.Start);
        m_ByEnd.Remove(block.End);
    }

    public void Clear()
    {
        m_BySize.Clear();
        m_ByStart.Clear();
        m_ByEnd.Clear();
    }

    /// <summary>The smallest free block of at least <paramref name="clusters"/>, the lowest-placed among equals.</summary>
    public bool TryFindFit(int clusters, out int index)
    {
        foreach ((int _, int start) in m_BySize.GetViewBetween((clusters, int.MinValue), (int.MaxValue, int.MaxValue)))
        {
            index = m_ByStart[start];
            return true;
        }

        index = -1;
        return false;
    }

    /// <summary>The free block that starts at <paramref name="cluster"/> (the right neighbour of a block ending there).</summary>
    public bool TryGetStartingAt(int cluster, out int index) => m_ByStart.TryGetValue(cluster, out index);

    /// <summary>The free block that ends at <paramref name="cluster"/> (the left neighbour of a block starting there).</summary>
    public bool TryGetEndingAt(int cluster, out int index) => m_ByEnd.TryGetValue(cluster, out index);
}
