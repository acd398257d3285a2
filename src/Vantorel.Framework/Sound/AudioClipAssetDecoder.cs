using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Decodes ".mp3" and ".wav" assets into <see cref="AudioClip"/>s of the current audio backend.</summary>
public sealed class AudioClipAssetDecoder(Func<IAudioBackend> backend) : IAssetDecoder
{
    private readonly Func<IAudioBackend> m_Backend = backend ?? throw new FrameworkException("Audio backend is invalid.");

    public object Decode(string assetName, byte[] bytes, ResourceComponent resources) => m_Backend().LoadClip(assetName, bytes);
}
