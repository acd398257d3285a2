namespace Vantorel.Framework;

/// <summary>Fired on the main thread when a channel helper handed back custom error data while decoding.</summary>
public sealed class NetworkCustomErrorEventArgs : GameEventArgs<NetworkCustomErrorEventArgs>
{
    public NetworkChannel? NetworkChannel { get; private set; }

    public object? CustomErrorData { get; private set; }

    public static NetworkCustomErrorEventArgs Create(NetworkChannel networkChannel, object? customErrorData, object? userData)
    {
        NetworkCustomErrorEventArgs e = Acquire(userData);
        e.NetworkChannel = networkChannel;
        e.CustomErrorData = customErrorData;
        return e;
    }

    protected override void ClearFields()
    {
        NetworkChannel = null;
        CustomErrorData = null;
    }
}
