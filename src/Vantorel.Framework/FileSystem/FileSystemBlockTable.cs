namespace Vantorel.Framework;

/// <summary>
/// The block table in memory, indexed by file name and by free space. Every change is also staged as the bytes it
/// makes in the stream's table, in the order it happens; entry i is stored at
/// <see cref="FileSystemFormat.BlockEntryOffset"/>(i).
/// </summary>
internal sealed class FileSystemBlockTable
{
    private readonly List<FileSystemBlock> m_Blocks = new();
    private readonly Dictionary<string, int> m_FileBlocks = new(StringComparer.Ordinal);
    private readonly FileSystemFreeSpace m_Free = new();
    private readonly FileSystemNameTable m_Names;
    private readonly List<(long Offset, byte[] Bytes)> m_Staged;

    public FileSystemBlockTable(FileSystemNameTable names, List<(long Offset, byte[] Bytes)> staged)
    {
        m_Names = names;
        m_Staged = staged;
    }

    public int Count => m_Blocks.Count;

    public int FileCount => m_FileBlocks.Count;

    public IReadOnlyList<FileSystemBlock> Blocks => m_Blocks;

    /// <summary>File names with the index of their entry.</summary>
    public IReadOnlyDictionary<string, int> Files => m_FileBlocks;

    public FileSystemBlock this[int index] => m_Blocks[index];

    public bool TryGetFile(string name, out int index) => m_FileBlocks.TryGetValue(name, out index);

    public bool TryFindFree(int clusters, out int index) => m_Free.TryFindFit(clusters, out index);

    public void Clear()
    {
        m_Blocks.Clear();
        m_FileBlocks.Clear();
        m_Free.Clear();
    }

    /// <summary>Appends an entry read from the tables, claiming its file name; <see cref="FinishLoad"/> indexes them all.</summary>
    public void AddLoaded(FileSystemBlock block, string? name)
    {
        if (name is not null)
        {
            m_FileBlocks.Add(name, -1);
        }

        m_Blocks.Add(block);
    }

    public void FinishLoad()
    {
        for (int i = 0; i < m_Blocks.Count; i++)
        {
            Index(i);
        }
    }

    public void Set(int index, FileSystemBlock entry)
    {
        StageEntry(index, entry);
        Unindex(index);
        m_Blocks[index] = entry;
        Index(index);
    }

    public void Add(FileSystemBlock entry)
    {
        int index = m_Blocks.Count;
        StageEntry(index, entry);
        StageCount(index + 1);
        m_Blocks.Add(entry);
        Index(index);
    }

    /// <summary>Removes an entry, keeping the table dense by moving the last entry into its slot.</summary>
    public void Remove(int index)
    {
        int last = m_Blocks.Count - 1;
        if (index != last)
        {
            StageEntry(index, m_Blocks[last]);
            Unindex(index);
            Unindex(last);
            m_Blocks[index] = m_Blocks[last];
            Index(index);
        }
        else
        {
            Unindex(index);
        }

        StageCount(last);
        m_Blocks.RemoveAt(last);
    }

    /// <summary>Turns the file block at <paramref name="index"/> into free space, merging it with free neighbours.</summary>
    public void Release(int index)
    {
        FileSystemBlock block = m_Blocks[index];
        int clusters = block.Clusters;
        if (clusters == 0)
        {
            Remove(index);
            return;
        }

        int start = block.Start;
        int end = block.End;
        int leftClusters = m_Free.TryGetEndingAt(start, out int left) ? m_Blocks[left].Clusters : 0;
        int rightClusters = m_Free.TryGetStartingAt(end, out int right) ? m_Blocks[right].Clusters : 0;
        bool mergeLeft = leftClusters > 0 && leftClusters + clusters <= FileSystemFormat.MaxBlockClusters;
        bool mergeRight = rightClusters > 0 && (mergeLeft ? leftClusters : 0) + clusters + rightClusters <= FileSystemFormat.MaxBlockClusters;
        if (!mergeLeft && !mergeRight)
        {
            Set(index, FileSystemBlock.Free(start, clusters));
            return;
        }

        // Drop the entries being absorbed before growing the survivor, so no two entries ever cover the same cluster.
        int mergedStart = mergeLeft ? m_Blocks[left].Start : start;
        int mergedEnd = mergeRight ? m_Blocks[right].End : end;
        Remove(index);
        int survivor;
        if (mergeLeft)
        {
            if (mergeRight)
            {
                m_Free.TryGetStartingAt(end, out right);
                Remove(right);
            }

            m_Free.TryGetEndingAt(start, out survivor);
        }
        else
        {
            m_Free.TryGetStartingAt(end, out survivor);
        }

        Set(survivor, FileSystemBlock.Free(mergedStart, mergedEnd - mergedStart));
    }

    private void Index(int index)
    {
        FileSystemBlock block = m_Blocks[index];
        if (block.IsFree)
        {
            m_Free.Add(block, index);
        }
        else
        {
            m_FileBlocks[m_Names[block.NameIndex]] = index;
        }
    }

    private void Unindex(int index)
    {
        FileSystemBlock block = m_Blocks[index];
        if (block.IsFree)
        {
            m_Free.Remove(block);
        }
        else
        {
            // While a file moves, its old and new entries briefly coexist; only drop the mapping the name really has.
            string name = m_Names[block.NameIndex];
            if (m_FileBlocks.TryGetValue(name, out int current) && current == index)
            {
                m_FileBlocks.Remove(name);
            }
        }
    }

    private void StageEntry(int index, FileSystemBlock entry) =>
        m_Staged.Add((FileSystemFormat.BlockEntryOffset(index), FileSystemFormat.EncodeBlockEntry(entry)));

    private void StageCount(int blockCount) => m_Staged.Add((FileSystemFormat.BlockCountOffset, FileSystemFormat.EncodeInt32(blockCount)));
}
