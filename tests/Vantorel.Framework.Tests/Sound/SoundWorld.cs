/*
 * Builds a small engine world for sound tests and takes it down again. The constructor empties the
 * static framework registry, attaches itself as a log sink, puts the resource, event and sound
 * components on one root object, and turns the play events into plain outcome records. A test
 * writes clips beneath a temporary asset root, plays them through the sound component, steps
 * frames, and then reads the outcomes and the log. Dispose has to end each use, because the sink
 * and the registry outlive the instance.
 */
using System.Buffers.Binary;
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Sound;

/// <summary>
/// A world on a fixed 1/60 s step with the resource manager (scratch asset root, deterministic loads), the event
/// pool and the sound manager, collecting the sound events and the log.
/// </summary>
internal sealed class SoundWorld : IDisposable, ILogSink
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogLevel Level, string Message)> m_Log = [];

    public SoundWorld(IAudioBackend? backend = null)
    {
        // The registry is static, so components registered by an earlier world are dropped before
        // this one adds its own.
        FrameworkRegistry.Clear();
        Engine.Debug.AddSink(this);
        AssetRoot = Directory.CreateTempSubdirectory("vsound-tests-").FullName;
        World = new World(new FixedStepClock(Frame));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        Events = root.AddComponent<EventComponent>();
        Sound = root.AddComponent<SoundComponent>();
        if (backend is not null)
        {
            // Handed over before the root joins the scene, so the backend is in place before a
            // frame can run. With null the component keeps its own choice.
            Sound.SetAudioBackend(backend);
        }

        World.Scene.Add(root);
        Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (PlaySoundSuccessEventArgs)e;
            Successes.Add(new Outcome(s.SerialId, s.SoundAssetName, s.SoundGroupName, null, s.UserData));
        });
        Events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) =>
        {
            var f = (PlaySoundFailureEventArgs)e;
            Failures.Add(new Outcome(f.SerialId, f.SoundAssetName, f.SoundGroupName, f.ErrorCode, f.UserData));
        });
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    public EventComponent Events { get; }

    public SoundComponent Sound { get; }

    public List<Outcome> Successes { get; } = [];

    public List<Outcome> Failures { get; } = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get
        {
            // Copies under the lock, so a test can enumerate the result while Write adds further
            // entries.
            lock (m_Log)
            {
                return [.. m_Log];
            }
        }
    }

    /// <summary>Writes a silent 8 kHz 8-bit mono wav of the given length and returns its asset name.</summary>
    public string WriteClip(string name, float seconds)
    {
        // One byte per sample at 8000 samples a second: 0.5 s gives 4000 frames and a file of 4044
        // bytes.
        int frames = (int)Math.Round(seconds * 8000);
        var bytes = new byte[44 + frames];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own tag and size field, hence minus 8: 4036 for a file of
        // 4044 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        // The format chunk is 16 bytes long, followed by format 1 (PCM) and one channel.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        // Bytes per second equal the sample rate here, because one mono 8-bit sample takes one
        // byte.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 8000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), frames);
        // 8-bit wav samples are unsigned, so silence is the midpoint 128; zeros would be the
        // lowest level.
        Array.Fill(bytes, (byte)128, 44, frames);
        return WriteAsset(name + ".wav", bytes);
    }

    public string WriteAsset(string fileName, byte[] bytes)
    {
        // The returned name is relative to the asset root, which is the form the resource manager
        // is asked for.
        string assetName = "Assets/GameMain/Sounds/" + fileName;
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return assetName;
    }

    public void RunFrames(int count) => World.RunFrames(count);

    /// <summary>Runs frames until the sound has left the loading state (at most 10).</summary>
    public void RunUntilLoaded(int serialId) => World.RunUntil(() => !Sound.IsLoadingSound(serialId), $"sound {serialId} has left the loading state", 10);

    public bool Logged(LogLevel level, string text)
    {
        lock (m_Log)
        {
            return m_Log.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Log)
        {
            m_Log.Add((level, message));
        }
    }

    public void Dispose()
    {
        // Shuts down while the sink is still attached, so messages logged on the way out are
        // collected, and before the asset directory is deleted.
        World.Shutdown();
        Engine.Debug.RemoveSink(this);
        FrameworkRegistry.Clear();
        // An IOException, such as from a file still in use, leaves the temporary directory behind
        // rather than failing the test.
        try
        {
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A copy of an event's fields (the pooled event is cleared after dispatch).</summary>
    public sealed record Outcome(int SerialId, string SoundAssetName, string SoundGroupName, PlaySoundErrorCode? ErrorCode, object? UserData);
}
