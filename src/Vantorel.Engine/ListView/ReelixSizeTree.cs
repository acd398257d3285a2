namespace Vantorel.Engine.UI;

/// <summary>
/// The sizes of a list's entries along its axis: a flat array of the measured sizes and two Fenwick trees (the sum
/// of the measured sizes and how many there are), so that an entry not measured yet counts as the current estimate
/// (the average of the measured ones) without being stored. Each entry is followed by <see cref="Spacing"/>.
/// An entry's start, the entry at a distance and a resize are O(log n).
/// </summary>
internal sealed class ReelixSizeTree
{
    private float[] m_Sizes = [];
    // Fenwick nodes: the measured sizes and how many entries are measured in each node's range, side by side.
    private Node[] m_Tree = new Node[1];
    private int m_Count;
    private int m_TopBit;
    private double m_KnownTotal;
    private int m_KnownCount;

    public int Count => m_Count;

    /// <summary>Gap after each entry.</summary>
    public float Spacing { get; set; }

    /// <summary>Size given to entries never measured while none has been measured.</summary>
    public float DefaultSize { get; set; } = 100f;

    /// <summary>Size counted for an entry not measured yet: the average of the measured ones.</summary>
    public float Estimate => m_KnownCount > 0 ? (float)(m_KnownTotal / m_KnownCount) : DefaultSize;

    public bool IsKnown(int index) => m_Sizes[index] >= 0f;

    /// <summary>The measured size of an entry, or the estimate.</summary>
    public float SizeOf(int index)
    {
        float s = m_Sizes[index];
        return s >= 0f ? s : Estimate;
    }

    /// <summary>Sets the number of entries, keeping the measured sizes of the entries that stay.</summary>
    public void Resize(int count)
    {
        count = Math.Max(0, count);
        if (count > m_Sizes.Length)
        {
            float[] sizes = new float[Math.Max(count, m_Sizes.Length * 2)];
            Array.Copy(m_Sizes, sizes, m_Count);
            m_Sizes = sizes;
        }

        Array.Fill(m_Sizes, -1f, Math.Min(m_Count, count), Math.Max(0, count - m_Count));
        m_Count = count;
        Rebuild();
    }

    /// <summary>Records a measured size; O(log n).</summary>
    public void Set(int index, float size)
    {
        size = Math.Max(0f, size);
        float old = m_Sizes[index];
        if (old == size)
        {
            return;
        }

        m_Sizes[index] = size;
        double delta = old >= 0f ? size - old : size;
        int known = old >= 0f ? 0 : 1;
        m_KnownTotal += delta;
        m_KnownCount += known;
        Node[] tree = m_Tree;
        for (int j = index + 1; j <= m_Count; j += j & -j)
        {
            tree[j].Sum += delta;
            tree[j].Known += known;
        }
    }

    /// <summary>Sum of size and spacing of the first <paramref name="count"/> entries: where entry <paramref name="count"/> starts.</summary>
    public double Start(int count)
    {
        double est = Estimate;
        double sum = 0.0;
        int known = 0;
        Node[] tree = m_Tree;
        for (int j = Math.Clamp(count, 0, m_Count); j > 0; j -= j & -j)
        {
            sum += tree[j].Sum;
            known += tree[j].Known;
        }

        return sum + (count - known) * est + (double)count * Spacing;
    }

    /// <summary>The number of leading entries whose size and spacing together fit in <paramref name="distance"/>.</summary>
    public int CountWithin(double distance)
    {
        double est = Estimate;
        double spacing = Spacing;
        Node[] tree = m_Tree;
        int at = 0;
        double used = 0.0;
        for (int bit = m_TopBit; bit > 0; bit >>= 1)
        {
            int next = at + bit;
            if (next > m_Count)
            {
                continue;
            }

            ref Node node = ref tree[next];
            double span = node.Sum + (bit - node.Known) * est + bit * spacing;
            if (used + span <= distance)
            {
                at = next;
                used += span;
            }
        }

        return at;
    }

    /// <summary>Total length: every entry with its spacing, without the spacing after the last.</summary>
    public double Total => m_Count == 0 ? 0.0 : Start(m_Count) - Spacing;

    private void Rebuild()
    {
        if (m_Tree.Length < m_Count + 1)
        {
            m_Tree = new Node[Math.Max(m_Count + 1, m_Tree.Length * 2)];
        }

        Node[] tree = m_Tree;
        Array.Clear(tree, 0, m_Count + 1);
        m_KnownTotal = 0.0;
        m_KnownCount = 0;
        for (int i = 0; i < m_Count; i++)
        {
            int j = i + 1;
            if (m_Sizes[i] >= 0f)
            {
                tree[j].Sum += m_Sizes[i];
                tree[j].Known += 1;
                m_KnownTotal += m_Sizes[i];
                m_KnownCount++;
            }

            int parent = j + (j & -j);
            if (parent <= m_Count)
            {
                tree[parent].Sum += tree[j].Sum;
                tree[parent].Known += tree[j].Known;
            }
        }

        m_TopBit = 1;
        while (m_TopBit * 2 <= m_Count)
        {
            m_TopBit *= 2;
        }

        m_TopBit = m_Count == 0 ? 0 : m_TopBit;
    }

    private struct Node
    {
        public double Sum;
        public int Known;
    }
}
