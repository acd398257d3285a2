using System.Diagnostics;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The resource manager. Assets are named by their path ("Assets/GameMain/...") and every byte comes from its
/// <see cref="AssetSource"/>: the one the resource mode chooses (<see cref="AssetSources.ForMode"/>), or one set with
/// <see cref="SetAssetSource"/>. Loads are asynchronous: the bytes are read in the background and the callbacks run
/// in the manager's update of a later frame, higher priorities first.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    public const int DefaultPriority = 0;

    private readonly Dictionary<string, IAssetDecoder> m_Decoders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, CachedAsset> m_Cache = new(StringComparer.Ordinal);
    private readonly Stack<List<object>> m_Decoding = new();
    private readonly List<(string Name, string Key)> m_InProgress = [];
    private readonly Dictionary<object, string> m_NameOfAsset = new(ReferenceEqualityComparer.Instance);
    private readonly List<LoadTask> m_Tasks = [];
    private long m_Sequence;
    private bool m_Initialised;
    private Action? m_InitComplete;
    private int m_InitRequestFrame;
    private IAssetSource? m_Source;
    private bool m_SourceSet;

    [Serialized]
    private ResourceMode m_ResourceMode = ResourceMode.Editor;

    [Serialized]
    private string m_AssetRoot = "assets";

    protected override int UpdatePriority => 20;

    public ResourceMode ResourceMode => m_ResourceMode;

    /// <summary>The folder that holds the "Assets/..." tree, read by the source the resource mode chooses.</summary>
    public string AssetRoot
    {
        get => m_AssetRoot;
        set
        {
            m_AssetRoot = Path.GetFullPath(value);
            ForgetChosenSource();
        }
    }

    /// <summary>Where every asset's bytes come from.</summary>
    public IAssetSource AssetSource => m_Source ??= AssetSources.ForMode(m_ResourceMode, m_AssetRoot);

    /// <summary>Loads requested and not yet delivered.</summary>
    public int LoadingCount => m_Tasks.Count;

    /// <summary>Assets held in the cache.</summary>
    public int LoadedAssetCount => m_Cache.Count;

    public string CurrentVariant { get; private set; } = string.Empty;

    /// <summary>When set, every load completes in the frame after its request (runs on a fixed-step clock set this).</summary>
    public bool DeterministicLoads { get; set; }

    public void SetResourceMode(ResourceMode mode)
    {
        m_ResourceMode = mode;
        ForgetChosenSource();
    }

    /// <summary>Reads every asset from <paramref name="source"/>, whatever the resource mode and asset root.</summary>
    public void SetAssetSource(IAssetSource source)
    {
        m_Source = source ?? throw new FrameworkException("Asset source is invalid.");
        m_SourceSet = true;
    }

    /// <summary>Whether queued loads are served: in package mode only once <see cref="InitResources"/> has completed.</summary>
    public bool IsReady => m_ResourceMode != ResourceMode.Package || m_Initialised;

    /// <summary>
    /// Prepares the resources; <paramref name="onComplete"/> runs in the manager's update of a later frame. A request
    /// while one is pending is ignored. A missing asset root is logged and leaves the manager not ready.
    /// </summary>
    public void InitResources(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (m_InitComplete is not null)
        {
            return;
        }

        m_InitComplete = onComplete;
        m_InitRequestFrame = CurrentFrame();
    }

    public void SetCurrentVariant(string? variant) => CurrentVariant = variant ?? string.Empty;

    /// <summary>Registers how assets with a file extension (".kiln") are decoded; other files load as <see cref="TextAsset"/>.</summary>
    public void RegisterDecoder(string extension, IAssetDecoder decoder) => m_Decoders[extension] = decoder;

    /// <summary>Where an asset is looked for (its file, when the source is a folder), or null when the name is unsafe.</summary>
    public string? GetBinaryPath(string binaryAssetName) =>
        AssetPath.Problem(binaryAssetName) is null ? AssetSource.Locate(binaryAssetName) : null;

    public bool HasAsset(string assetName) => AssetPath.Problem(assetName) is null && AssetSource.Exists(assetName);

    /// <summary>Length in bytes of a binary asset, or -1 when it does not exist.</summary>
    public int GetBinaryLength(string binaryAssetName) =>
        AssetPath.Problem(binaryAssetName) is null ? (int)Math.Min(AssetSource.GetLength(binaryAssetName), int.MaxValue) : -1;

    /// <summary>Reads a binary asset into a buffer; returns the number of bytes read (0 when it does not exist).</summary>
    public int LoadBinaryFromFileSystem(string binaryAssetName, byte[] buffer, int startIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (startIndex < 0 || startIndex > buffer.Length)
        {
            throw new FrameworkException("Start index is invalid.");
        }

        if (AssetPath.Problem(binaryAssetName) is not null)
        {
            return 0;
        }

        using Stream? stream = AssetSource.OpenRead(binaryAssetName);
        if (stream is null)
        {
            return 0;
        }

        int total = 0;
        while (startIndex + total < buffer.Length)
        {
            int read = stream.Read(buffer, startIndex + total, buffer.Length - startIndex - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }

    /// <summary>The bytes of a binary asset, or null when it does not exist or the name is unsafe.</summary>
    public byte[]? LoadBinaryFromFileSystem(string binaryAssetName) =>
        AssetPath.Problem(binaryAssetName) is null ? AssetSource.ReadAllBytes(binaryAssetName) : null;

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, DefaultPriority, callbacks, userData);

    /// <summary>Queues an asset load; exactly one callback runs in a later frame.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        m_Tasks.Add(new LoadTask(assetName ?? string.Empty, priority, callbacks, null, userData, CurrentFrame(), ++m_Sequence, StartRead(assetName, binary: false)));
    }

    /// <summary>Queues a binary load; exactly one callback runs in a later frame.</summary>
    public void LoadBinary(string binaryAssetName, LoadBinaryCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        m_Tasks.Add(new LoadTask(binaryAssetName ?? string.Empty, DefaultPriority, null, callbacks, userData, CurrentFrame(), ++m_Sequence, StartRead(binaryAssetName, binary: true)));
    }

    /// <summary>Loads an asset at once (assets that refer to other assets use this while they are decoded).</summary>
    public object LoadAssetNow(string assetName)
    {
        object asset;
        if (m_Cache.TryGetValue(assetName, out CachedAsset? cached))
        {
            cached.References++;
            asset = cached.Asset;
        }
        else
        {
            if (AssetPath.Problem(assetName) is not null)
            {
                throw AssetPath.InvalidName(assetName);
            }

            ThrowOnCycle(assetName);
            byte[] bytes = AssetSource.ReadAllBytes(assetName) ?? throw new FrameworkException($"Can not find asset '{assetName}'.");
            asset = DecodeAndStore(assetName, bytes);
        }

        // An asset loaded while another is decoded belongs to that one and is given back with it.
        if (m_Decoding.Count > 0)
        {
            m_Decoding.Peek().Add(asset);
        }

        return asset;
    }

    /// <summary>
    /// Loads, now, an asset that another asset refers to. Failures name the referring asset:
    /// "<paramref name="owner"/>: <paramref name="role"/>'<paramref name="assetName"/>' failed to load: ..." or
    /// "... is a X, not <paramref name="expected"/>." (the wrong asset is given back).
    /// </summary>
    /// <exception cref="FrameworkException">The asset is missing, unreadable or of another kind.</exception>
    public T LoadDependencyNow<T>(string owner, string role, string assetName, string expected) where T : class
    {
        object asset;
        try
        {
            asset = LoadAssetNow(assetName);
        }
        catch (FrameworkException e)
        {
            throw new FrameworkException($"{owner}: {role}'{assetName}' failed to load: {e.Message}");
        }

        if (asset is T typed)
        {
            return typed;
        }

        if (m_Decoding.Count > 0)
        {
            m_Decoding.Peek().Remove(asset);
        }

        UnloadAsset(asset);
        throw new FrameworkException($"{owner}: {role}'{assetName}' is a {asset.GetType().Name}, not {expected}.");
    }

    /// <summary>Takes one more reference to an asset of the cache (given back with <see cref="UnloadAsset"/>); false when it is not loaded.</summary>
    public bool RetainAsset(object asset)
    {
        if (asset is null || !m_NameOfAsset.TryGetValue(asset, out string? name) || !m_Cache.TryGetValue(name, out CachedAsset? cached))
        {
            return false;
        }

        cached.References++;
        return true;
    }

    /// <summary>Gives back one reference to a loaded asset; the last one removes it from the cache.</summary>
    public void UnloadAsset(object asset)
    {
        if (asset is null || !m_NameOfAsset.TryGetValue(asset, out string? name) || !m_Cache.TryGetValue(name, out CachedAsset? cached))
        {
            return;
        }

        if (--cached.References > 0)
        {
            return;
        }

        m_Cache.Remove(name);
        m_NameOfAsset.Remove(asset);
        (asset as IDisposable)?.Dispose();
        foreach (object dependency in cached.Dependencies)
        {
            UnloadAsset(dependency);
        }
    }

    protected override void Update()
    {
        int frame = CurrentFrame();
        if (m_InitComplete is not null && frame > m_InitRequestFrame)
        {
            CompleteInit();
        }

        if (m_Tasks.Count == 0)
        {
            return;
        }

        List<LoadTask>? ready = null;
        foreach (LoadTask task in m_Tasks)
        {
            if (DeterministicLoads && frame > task.RequestFrame)
            {
                task.Read.Wait();
            }

            if (frame > task.RequestFrame && task.Read.IsCompleted)
            {
                (ready ??= []).Add(task);
            }
        }

        if (ready is null)
        {
            return;
        }

        ready.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence));
        foreach (LoadTask task in ready)
        {
            m_Tasks.Remove(task);
            Deliver(task);
        }
    }

    protected override void OnDestroy()
    {
        m_Tasks.Clear();
        foreach (CachedAsset cached in m_Cache.Values)
        {
            (cached.Asset as IDisposable)?.Dispose();
        }

        m_Cache.Clear();
        m_NameOfAsset.Clear();
        base.OnDestroy();
    }

    private int CurrentFrame() => World?.Time.FrameCount ?? 0;

    private void CompleteInit()
    {
        Action onComplete = m_InitComplete!;
        m_InitComplete = null;
        IAssetSource source = AssetSource;
        if (!source.IsAvailable)
        {
            Log.Error("Resources can not be initialised: the asset source '{0}' does not exist.", source.Location);
            return;
        }

        m_Initialised = true;
        try
        {
            onComplete();
        }
        catch (Exception e)
        {
            Log.Error("Resource initialisation callback failed: {0}", e);
        }
    }

    private Task<ReadResult> StartRead(string? assetName, bool binary)
    {
        if (!IsReady)
        {
            return Task.FromResult(new ReadResult(null, LoadResourceStatus.NotReady,
                $"Can not load '{assetName}': resources are not initialised (package mode needs InitResources first)."));
        }

        if (!binary && assetName is not null && m_Cache.ContainsKey(assetName))
        {
            return Task.FromResult(new ReadResult(null, LoadResourceStatus.Success, string.Empty));
        }

        if (AssetPath.Problem(assetName) is not null)
        {
            return Task.FromResult(new ReadResult(null, LoadResourceStatus.NotExist, AssetPath.InvalidName(assetName).Message));
        }

        IAssetSource source = AssetSource;
        string name = assetName!;
        return Task.Run(async () =>
        {
            try
            {
                byte[]? bytes = await source.ReadAllBytesAsync(name).ConfigureAwait(false);
                return bytes is not null
                    ? new ReadResult(bytes, LoadResourceStatus.Success, string.Empty)
                    : new ReadResult(null, LoadResourceStatus.NotExist, $"Can not find asset '{name}' at '{source.Locate(name)}'.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new ReadResult(null, LoadResourceStatus.NotReady, $"Can not read asset '{name}': {e.Message}");
            }
        });
    }

    /// <summary>After the mode or root changes, the source is chosen again (unless one was set).</summary>
    private void ForgetChosenSource()
    {
        if (!m_SourceSet)
        {
            m_Source = null;
        }
    }

    private void Deliver(LoadTask task)
    {
        ReadResult result = task.Read.Result;
        float duration = (float)Stopwatch.GetElapsedTime(task.StartedAt).TotalSeconds;
        try
        {
            if (task.BinaryCallbacks is { } binary)
            {
                if (result.Status == LoadResourceStatus.Success)
                {
                    binary.Success(task.AssetName, result.Bytes!, duration, task.UserData);
                }
                else
                {
                    binary.Failure?.Invoke(task.AssetName, result.Status, result.Error, task.UserData);
                }

                return;
            }

            LoadAssetCallbacks callbacks = task.AssetCallbacks!;
            if (result.Status != LoadResourceStatus.Success)
            {
                callbacks.Failure?.Invoke(task.AssetName, result.Status, result.Error, task.UserData);
                return;
            }

            object asset;
            if (m_Cache.TryGetValue(task.AssetName, out CachedAsset? cached))
            {
                cached.References++;
                asset = cached.Asset;
            }
            else
            {
                try
                {
                    asset = DecodeAndStore(task.AssetName, result.Bytes!);
                }
                catch (Exception e)
                {
                    callbacks.Failure?.Invoke(task.AssetName, LoadResourceStatus.AssetError, e.Message, task.UserData);
                    return;
                }
            }

            callbacks.Success(task.AssetName, asset, duration, task.UserData);
        }
        catch (Exception e)
        {
            Log.Error("Load callback of asset '{0}' failed: {1}", task.AssetName, e);
        }
    }

    /// <summary>
    /// An asset that needs itself, directly or through others, would be decoded without end; it fails instead, naming
    /// the chain. Normalised names are compared, so two spellings of one asset are one asset.
    /// </summary>
    private void ThrowOnCycle(string assetName)
    {
        string key = AssetPath.Normalize(assetName);
        int start = m_InProgress.FindIndex(entry => string.Equals(entry.Key, key, StringComparison.Ordinal));
        if (start < 0)
        {
            return;
        }

        IEnumerable<string> chain = m_InProgress.Skip(start).Select(entry => entry.Name).Append(assetName);
        throw new FrameworkException($"Asset cycle: {string.Join(" -> ", chain)}.");
    }

    /// <summary>Decodes an asset and caches it with the assets its decoder loaded; a failed decode gives those back.</summary>
    private object DecodeAndStore(string assetName, byte[] bytes)
    {
        var dependencies = new List<object>();
        m_Decoding.Push(dependencies);
        m_InProgress.Add((assetName, AssetPath.Normalize(assetName)));
        object asset;
        try
        {
            string extension = Path.GetExtension(assetName);
            asset = m_Decoders.TryGetValue(extension, out IAssetDecoder? decoder)
                ? decoder.Decode(assetName, bytes, this)
                : new TextAsset(assetName, bytes);
        }
        catch
        {
            m_InProgress.RemoveAt(m_InProgress.Count - 1);
            m_Decoding.Pop();
            dependencies.ForEach(UnloadAsset);
            throw;
        }

        m_InProgress.RemoveAt(m_InProgress.Count - 1);
        m_Decoding.Pop();
        m_Cache[assetName] = new CachedAsset(asset, dependencies) { References = 1 };
        m_NameOfAsset[asset] = assetName;
        return asset;
    }

    private sealed class CachedAsset(object asset, List<object> dependencies)
    {
        public object Asset { get; } = asset;

        /// <summary>Assets loaded while this one was decoded; unloading this one gives them back.</summary>
        public List<object> Dependencies { get; } = dependencies;

        public int References { get; set; }
    }

    private readonly record struct ReadResult(byte[]? Bytes, LoadResourceStatus Status, string Error);

    private sealed record LoadTask(
        string AssetName,
        int Priority,
        LoadAssetCallbacks? AssetCallbacks,
        LoadBinaryCallbacks? BinaryCallbacks,
        object? UserData,
        int RequestFrame,
        long Sequence,
        Task<ReadResult> Read)
    {
        public long StartedAt { get; } = Stopwatch.GetTimestamp();
    }
}
