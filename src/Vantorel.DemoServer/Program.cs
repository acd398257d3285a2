/*
 * Runs the demo server as a console program: parses the options, starts listening and waits for
 * Ctrl+C. It exits with 0 after a normal stop or help, 1 when the address cannot be bound and 2 on
 * a bad option.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Vantorel.DemoServer;

// The demo game server on its own: dotnet run --project src/Vantorel.DemoServer -- [--bind 127.0.0.1] [--port 7430]
IPAddress address = IPAddress.Loopback;
int port = 7430;
for (int i = 0; i < args.Length; i++)
{
    // Null after the last argument; TryParse then fails, so an option lacking its value ends in
    // the default case.
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--bind" when IPAddress.TryParse(value, out IPAddress? parsed):
            address = parsed;
            i++;
            break;
        // NumberStyles.None takes digits only, so a sign or space is refused; 0 is allowed and
        // picks a free port.
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int parsedPort) && parsedPort <= IPEndPoint.MaxPort:
            port = parsedPort;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine("Usage: Vantorel.DemoServer [--bind ADDRESS] [--port PORT]   (default 127.0.0.1, 7430)");
            return 0;
        default:
            Console.Error.WriteLine($"Bad option '{args[i]}'. Usage: Vantorel.DemoServer [--bind ADDRESS] [--port PORT]");
            return 2;
    }
}

DemoGameServer server;
try
{
    server = DemoGameServer.Start(new IPEndPoint(address, port), message => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {message}"));
}
catch (SocketException e)
{
    Console.Error.WriteLine($"Cannot listen on {new IPEndPoint(address, port)}: {e.Message}");
    return 1;
}

await using (server)
{
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Keeps the process alive so that leaving the using block can close the clients.
        e.Cancel = true;
        stop.TrySetResult();
    };
    Console.WriteLine($"Demo game server listening on {server.EndPoint}");
    await stop.Task;
}

return 0;
