namespace Vantorel.Framework;

/// <summary>Fired on the main thread when a network channel has closed.</summary>
public sealed class NetworkClosedEventArgs : GameEventArgs<NetworkClosedEventArgs>
{
    public NetworkChannel? NetworkChannel { get; private set; }

    public static NetworkClosedEventArgs Create(NetworkChannel networkChannel, object? userData)
    {
        NetworkClosedEventArgs e = Acquire(userData);
        e.NetworkChannel = networkChannel;
        return e;
    }

    protected override void ClearFields() => NetworkChannel = null;
}
