namespace Vantorel.Framework;

/// <summary>Fired on the main thread when heartbeats went unanswered; the count runs until a packet arrives.</summary>
public sealed class NetworkMissHeartBeatEventArgs : GameEventArgs<NetworkMissHeartBeatEventArgs>
{
    public NetworkChannel? NetworkChannel { get; private set; }

    public int MissCount { get; private set; }

    public static NetworkMissHeartBeatEventArgs Create(NetworkChannel networkChannel, int missCount, object? userData)
    {
        NetworkMissHeartBeatEventArgs e = Acquire(userData);
        e.NetworkChannel = networkChannel;
        e.MissCount = missCount;
        return e;
    }

    protected override void ClearFields()
    {
        NetworkChannel = null;
        MissCount = 0;
    }
}
