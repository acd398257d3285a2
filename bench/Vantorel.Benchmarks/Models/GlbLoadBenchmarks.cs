using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Framework;

namespace Vantorel.Benchmarks.Models;

/// <summary>
/// The demo's heavy model (DisplayCase.glb, about 21,500 triangles and a 1024×512 texture, about 1 MB): decoding its
/// bytes into a drawable <see cref="ModelAsset"/> (meshes and the decoded texture), and loading it again by name
/// through the resource manager once it is cached, at once and through the queued load of one frame.
/// </summary>
[MemoryDiagnoser]
public class GlbLoadBenchmarks
{
    private const string ModelName = "Assets/GameMain/Models/DisplayCase.glb";

    private readonly LoadAssetCallbacks m_Callbacks;
    private byte[] m_Bytes = [];
    private World? m_World;
    private ResourceComponent? m_Resource;
    private GlbAssetDecoder? m_Decoder;
    private object? m_Loaded;

    public GlbLoadBenchmarks() =>
        m_Callbacks = new LoadAssetCallbacks((_, asset, _, _) => m_Loaded = asset, (name, _, error, _) => throw new InvalidOperationException($"{name}: {error}"));

    [GlobalSetup]
    public void Setup()
    {
        string root = AssetRoots.RequireRepositoryAssets();
        m_Bytes = File.ReadAllBytes(Path.Combine(root, ModelName));
        m_World = new World(new FixedStepClock(1f / 60f));
        var framework = new SceneObject("Framework");
        m_Resource = framework.AddComponent<ResourceComponent>();
        m_Resource.AssetRoot = root;
        m_Resource.DeterministicLoads = true;
        m_Decoder = new GlbAssetDecoder();
        m_Resource.RegisterDecoder(".glb", m_Decoder);
        m_World.Scene.Add(framework);
        m_Resource.LoadAssetNow(ModelName);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every load after the first one must have been served from the cache.
        int decodes = m_Decoder!.DecodeCount;
        m_World!.Shutdown();
        if (decodes != 1)
        {
            throw new InvalidOperationException($"{ModelName} was decoded {decodes} times.");
        }
    }

    [Benchmark(Baseline = true)]
    public ModelAsset Decode() => GlbAssetDecoder.DecodeModel(ModelName, m_Bytes);

    [Benchmark]
    public object CachedLoadNow()
    {
        object asset = m_Resource!.LoadAssetNow(ModelName);
        m_Resource.UnloadAsset(asset);
        return asset;
    }

    [Benchmark]
    public object CachedLoadQueued()
    {
        m_Loaded = null;
        m_Resource!.LoadAsset(ModelName, m_Callbacks);
        m_World!.RunFrame();
        m_World.RunFrame();
        object asset = m_Loaded ?? throw new InvalidOperationException($"{ModelName} was not delivered in two frames.");
        m_Resource.UnloadAsset(asset);
        return asset;
    }
}
