namespace Vantorel.Framework;

/// <summary>Fired on the main thread when a network channel has connected.</summary>
public sealed class NetworkConnectedEventArgs : GameEventArgs<NetworkConnectedEventArgs>
{
    public NetworkChannel? NetworkChannel { get; private set; }

    public static NetworkConnectedEventArgs Create(NetworkChannel networkChannel, object? userData)
    {
        NetworkConnectedEventArgs e = Acquire(userData);
        e.NetworkChannel = networkChannel;
        return e;
    }

    protected override void ClearFields() => NetworkChannel = null;
}
