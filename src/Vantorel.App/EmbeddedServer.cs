using System.Net;
using System.Net.Sockets;
using Vantorel.DemoServer;
using Vantorel.Framework;

namespace Vantorel.App;

/// <summary>The demo game server the game starts for itself when no --server is given.</summary>
internal static class EmbeddedServer
{
    /// <summary>Starts the server on a free loopback port and points the options at it; null (offline) when it cannot listen.</summary>
    public static DemoGameServer? Start(GameOptions options)
    {
        try
        {
            DemoGameServer server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), message => Log.Info("server: {0}", message));
            options.ServerAddress = server.EndPoint.Address.ToString();
            options.ServerPort = server.EndPoint.Port;
            return server;
        }
        catch (SocketException e)
        {
            Log.Warning("The demo game server could not start ({0}); the game plays offline.", e.Message);
            options.ServerAddress = null;
            options.ServerPort = 0;
            return null;
        }
    }
}
