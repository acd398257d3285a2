/*
 * Serves assets from a dictionary in place of files. Lookups turn the name into a key with Key,
 * which throws for an invalid name, and the stream and async reads both go through ReadAllBytes,
 * so they are recorded as well.
 */
using System.Collections.Concurrent;

namespace Vantorel.Framework.Tests.Resource;

/// <summary>Assets held in memory; records every name read, so a test sees that bytes came from here and not from a disk.</summary>
internal sealed class MemoryAssetSource : IAssetSource
{
    private readonly ConcurrentDictionary<string, byte[]> m_Assets = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Reads { get; } = new();

    public string Location => "memory";

    public bool IsAvailable { get; set; } = true;

    public MemoryAssetSource Add(string assetName, string text) => Add(assetName, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Stores the name as given, so it must already be in normalised form for lookups to find it.
    /// </summary>
    public MemoryAssetSource Add(string assetName, byte[] bytes)
    {
        m_Assets[assetName] = bytes;
        return this;
    }

    public string Locate(string assetName) => "memory:" + Key(assetName);

    public bool Exists(string assetName) => m_Assets.ContainsKey(Key(assetName));

    public long GetLength(string assetName) => m_Assets.TryGetValue(Key(assetName), out byte[]? bytes) ? bytes.Length : -1;

    public byte[]? ReadAllBytes(string assetName)
    {
        string key = Key(assetName);
        // Recorded before the lookup, so reads of missing assets are listed too. Exists and
        // GetLength leave no entry.
        Reads.Enqueue(key);
        // Callers get a copy, so changing it cannot alter the stored asset.
        return m_Assets.TryGetValue(key, out byte[]? bytes) ? (byte[])bytes.Clone() : null;
    }

    public Stream? OpenRead(string assetName) => ReadAllBytes(assetName) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

    public Task<byte[]?> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken = default) =>
        Task.FromResult(ReadAllBytes(assetName));

    private static string Key(string assetName) =>
        AssetPath.Problem(assetName) is null ? AssetPath.Normalize(assetName) : throw AssetPath.InvalidName(assetName);
}
