namespace Vantorel.Framework;

/// <summary>The network manager: named TCP channels, updated each frame on the main thread.</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    private readonly Dictionary<string, NetworkChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly List<NetworkChannel> m_UpdateChannels = [];
    private bool m_UpdateChannelsChanged;

    protected override int UpdatePriority => 60;

    public int NetworkChannelCount => m_Channels.Count;

    public bool HasNetworkChannel(string name) => m_Channels.ContainsKey(name ?? string.Empty);

    /// <summary>The channel of that name, or none.</summary>
    public NetworkChannel? GetNetworkChannel(string name) => m_Channels.GetValueOrDefault(name ?? string.Empty);

    public NetworkChannel[] GetAllNetworkChannels() => [.. m_Channels.Values];

    /// <summary>Creates a channel; the helper's <see cref="INetworkChannelHelper.Initialize"/> runs during creation.</summary>
    public NetworkChannel CreateNetworkChannel(string name, ServiceType serviceType, INetworkChannelHelper networkChannelHelper)
    {
        ArgumentNullException.ThrowIfNull(networkChannelHelper);
        name ??= string.Empty;
        if (m_Channels.ContainsKey(name))
        {
            throw new FrameworkException($"Already exist network channel '{name}'.");
        }

        if (networkChannelHelper.PacketHeaderLength <= 0)
        {
            throw new FrameworkException($"Packet header length of network channel '{name}' is invalid.");
        }

        var channel = new NetworkChannel(name, serviceType, networkChannelHelper);
        m_Channels.Add(name, channel);
        m_UpdateChannelsChanged = true;
        return channel;
    }

    /// <summary>Closes the channel and shuts its helper down.</summary>
    public bool DestroyNetworkChannel(string name)
    {
        if (!m_Channels.Remove(name ?? string.Empty, out NetworkChannel? channel))
        {
            return false;
        }

        m_UpdateChannelsChanged = true;
        channel.Shutdown();
        return true;
    }

    protected override void Update()
    {
        // The channels of the frame's start; one made by an event handler waits for the next frame, one destroyed is skipped.
        if (m_UpdateChannelsChanged)
        {
            m_UpdateChannelsChanged = false;
            m_UpdateChannels.Clear();
            m_UpdateChannels.AddRange(m_Channels.Values);
        }

        float realElapse = World?.Time.UnscaledDeltaTime ?? 0f;
        for (int i = 0; i < m_UpdateChannels.Count; i++)
        {
            NetworkChannel channel = m_UpdateChannels[i];
            if (!channel.IsShutDown)
            {
                channel.Update(realElapse);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (NetworkChannel channel in m_Channels.Values.ToArray())
        {
            channel.Shutdown();
        }

        m_Channels.Clear();
        m_UpdateChannels.Clear();
        base.OnDestroy();
    }
}
