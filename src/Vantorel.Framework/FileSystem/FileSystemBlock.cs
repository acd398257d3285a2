namespace Vantorel.Framework;

/// <summary>A block-table entry: a file (name index ≥ 0, content length) or free space (name index -1, byte length).</summary>
internal readonly record struct FileSystemBlock(int NameIndex, int Start, int Length)
{
    public bool IsFree => NameIndex < 0;

    public int Clusters => IsFree ? Length / FileSystemFormat.ClusterSize : FileSystemFormat.ClustersFor(Length);

    public int End => Start + Clusters;

    public long Offset => (long)Start * FileSystemFormat.ClusterSize;

    public static FileSystemBlock Free(int start, int clusters) => new(FileSystemFormat.FreeNameIndex, start, clusters * FileSystemFormat.ClusterSize);
}
