/*
 * Sets up a running world for the resource tests: a temporary folder as asset root, a
 * ResourceComponent with its decoders, and a fixed 60 Hz clock. Tests put files in place with
 * Write or CopyDemo, then call Load or LoadOk, which run frames until the manager answers. Png
 * makes small images, so no binary files are needed. Each world must be disposed, because it owns
 * the folder and uses the static FrameworkRegistry.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Resource;

/// <summary>A world with a resource manager on a scratch asset root (deterministic loads) and the UI asset decoders.</summary>
internal sealed class ResourceWorld : IDisposable
{
    public ResourceWorld()
    {
        // The registry is static, so anything left by an earlier test is dropped before this world
        // is built. For the same reason two worlds should not be alive at once.
        FrameworkRegistry.Clear();
        AssetRoot = Directory.CreateTempSubdirectory("vresource-tests-").FullName;
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        var kiln = new KilnAssetDecoder();
        Resource.RegisterDecoder(".kiln", kiln);
        // One decoder instance serves both image extensions, and one material decoder below serves
        // .mat and .shader. Other types, such as .glb, are registered by the tests that need them.
        var image = new ImageAssetDecoder();
        Resource.RegisterDecoder(".png", image);
        Resource.RegisterDecoder(".jpg", image);
        Resource.RegisterDecoder(".asset", new AssetFileDecoder());
        var material = new MaterialAssetDecoder();
        Resource.RegisterDecoder(".mat", material);
        Resource.RegisterDecoder(".shader", material);
        World.Scene.Add(root);
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    /// <summary>The repository's demo assets folder.</summary>
    public static string DemoAssets => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();

    public string Write(string assetName, byte[] bytes)
    {
        // Uses the world's own folder, even when a test has pointed Resource.AssetRoot elsewhere.
        // An existing file is overwritten, and the name is returned so it can be passed on to a
        // load.
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return assetName;
    }

    public string Write(string assetName, string text) => Write(assetName, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Copies a demo asset into the scratch root.</summary>
    public string CopyDemo(string assetName) => Write(assetName, File.ReadAllBytes(Path.Combine(DemoAssets, assetName)));

    /// <summary>Loads through <see cref="ResourceComponent.LoadAsset(string, LoadAssetCallbacks, object?)"/>: the asset, or the failure.</summary>
    public (object? Asset, LoadResourceStatus? Status, string? Error) Load(string assetName)
    {
        (object? Asset, LoadResourceStatus? Status, string? Error) outcome = default;
        // A separate flag, because a null status means success and so cannot show whether an
        // answer has arrived.
        bool done = false;
        Resource.LoadAsset(assetName, new LoadAssetCallbacks(
            (_, asset, _, _) => { outcome = (asset, null, null); done = true; },
            (_, status, error, _) => { outcome = (null, status, error); done = true; }));
        // The limit of 10 frames turns a load that never answers into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !done; i++)
        {
            World.RunFrame();
        }

        Assert.True(done, $"'{assetName}' was not delivered");
        return outcome;
    }

    public T LoadOk<T>(string assetName)
    {
        var (asset, status, error) = Load(assetName);
        Assert.True(status is null, $"'{assetName}' failed ({status}): {error}");
        // IsType accepts the exact type only, so T must be the asset's concrete class and not a
        // base class.
        return Assert.IsType<T>(asset);
    }

    /// <summary>An 8-bit PNG (color type 0 gray, 2 RGB, 6 RGBA) of the given rows, top row first.</summary>
    public static byte[] Png(int width, int height, int colorType, byte[] samples)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 6 => 4, _ => throw new ArgumentOutOfRangeException(nameof(colorType)) };
        using var raw = new MemoryStream();
        // The stream has to be disposed before raw is read, because that is when the last
        // compressed data and the checksum are written.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte; 0 means the samples follow unfiltered.
                z.WriteByte(0);
                // Rows are taken from samples without gaps: in a 2-pixel-wide RGBA image row 1
                // starts at 1 * 2 * 4 = 8. An array that is too short makes this throw.
                z.Write(samples, y * width * channels, width * channels);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per sample. The last three header bytes stay 0: standard compression,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = (byte)colorType;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string kind, byte[] data)
    {
        // The checksum covers the chunk's type and data but not its length, so those two are
        // joined first. The length written below counts the data alone, which is 0 for IEND.
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(kind), .. data];
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        s.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        // The standard CRC-32 used by PNG, worked out bit by bit from the lowest bit: it starts
        // with all bits set and is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }

    public void Dispose()
    {
        // The world is shut down before its folder is deleted, so the manager is no longer running
        // on it.
        World.Shutdown();
        FrameworkRegistry.Clear();
        try
        {
            // An IOException, such as one caused by a file still in use, is ignored so that
            // cleaning up does not fail a test that passed. Other exceptions still surface.
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
