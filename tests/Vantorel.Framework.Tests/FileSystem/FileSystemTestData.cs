/*
 * Supplies the container tests with repeatable content, where equal length and seed give equal
 * bytes, and with file fingerprints.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vantorel.Framework.Tests.FileSystem;

internal static class FileSystemTestData
{
    public const int Cluster = 4096;

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads the header field at offset 16, so the array needs at least 20 bytes.
    /// </summary>
    public static int BlockCount(byte[] container) => BinaryPrimitives.ReadInt32LittleEndian(container.AsSpan(16));

    public static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
