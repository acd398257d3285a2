namespace Vantorel.Framework;

/// <summary>
/// Which name-table entries are in use and by what name; new names take the lowest unused entry.
/// </summary>
internal sealed class FileSystemNameTable
{
    private readonly Dictionary<int, string> m_Names = new();

    // Unused indexes below m_Watermark; every index from m_Watermark on has never been used since loading.
    private readonly SortedSet<int> m_FreeIndexes = new();
    private int m_Watermark;

    public string this[int nameIndex] => m_Names[nameIndex];

    /// <summary>The entry the next <see cref="Claim"/> takes.</summary>
    public int NextIndex => m_FreeIndexes.Count > 0 ? m_FreeIndexes.Min : m_Watermark;

    public bool Contains(int nameIndex) => m_Names.ContainsKey(nameIndex);

    public void Clear()
    {
        m_Names.Clear();
        m_FreeIndexes.Clear();
        m_Watermark = 0;
    }

    /// <summary>Records a name read from the tables; <see cref="FinishLoad"/> follows the last one.</summary>
    public void AddLoaded(int nameIndex, string name) => m_Names.Add(nameIndex, name);

    public void FinishLoad()
    {
        foreach (int nameIndex in m_Names.Keys)
        {
            m_Watermark = Math.Max(m_Watermark, nameIndex + 1);
        }

        for (int nameIndex = 0; nameIndex < m_Watermark; nameIndex++)
        {
            if (!m_Names.ContainsKey(nameIndex))
            {
                m_FreeIndexes.Add(nameIndex);
            }
        }
    }

    /// <summary>Gives entry <see cref="NextIndex"/> to <paramref name="name"/>.</summary>
    public int Claim(string name)
    {
        int nameIndex = NextIndex;
        if (!m_FreeIndexes.Remove(nameIndex))
        {
            m_Watermark++;
        }

        m_Names.Add(nameIndex, name);
        return nameIndex;
    }

    public void Release(int nameIndex)
    {
        m_Names.Remove(nameIndex);
        m_FreeIndexes.Add(nameIndex);
    }
}
