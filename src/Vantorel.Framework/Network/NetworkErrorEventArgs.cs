/*
 * Carries the details of one channel failure to event handlers. Create takes an instance from the
 * inherited Acquire and fills it, and ClearFields puts the four properties back to neutral values
 * so that a later use starts without them.
 */
using System.Net.Sockets;

namespace Vantorel.Framework;

/// <summary>Fired on the main thread when a network channel failed.</summary>
public sealed class NetworkErrorEventArgs : GameEventArgs<NetworkErrorEventArgs>
{
    public NetworkChannel? NetworkChannel { get; private set; }

    public NetworkErrorCode ErrorCode { get; private set; }

    public SocketError SocketErrorCode { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static NetworkErrorEventArgs Create(NetworkChannel networkChannel, NetworkErrorCode errorCode, SocketError socketErrorCode, string errorMessage, object? userData)
    {
        NetworkErrorEventArgs e = Acquire(userData);
        e.NetworkChannel = networkChannel;
        e.ErrorCode = errorCode;
        e.SocketErrorCode = socketErrorCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <summary>
    /// A property added to this class needs its reset here too, or the old value stays on the
    /// instance.
    /// </summary>
    protected override void ClearFields()
    {
        NetworkChannel = null;
        ErrorCode = NetworkErrorCode.Unknown;
        SocketErrorCode = SocketError.Success;
        ErrorMessage = string.Empty;
    }
}
