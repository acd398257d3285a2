using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vantorel.DemoServer;

/// <summary>
/// The demo game server: accepts any number of TCP clients and answers the demo protocol's login, heartbeat, case clock
/// and verdict requests. A client that breaks the framing, stops reading its replies or stays silent is closed; the
/// others carry on.
/// </summary>
public sealed class DemoGameServer : IAsyncDisposable, IDisposable
{
    private readonly Socket m_Listener;
    private readonly Action<string>? m_Log;
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly ConcurrentDictionary<DemoConnection, Task> m_Connections = new();
    private readonly Task m_AcceptLoop;
    private int m_Disposed;

    private DemoGameServer(Socket listener, Action<string>? log)
    {
        m_Listener = listener;
        m_Log = log;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        Log($"listening on {EndPoint}");
        m_AcceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Where the server listens (with the port chosen when port 0 was asked for).</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Clients connected right now.</summary>
    public int ConnectionCount => m_Connections.Count;

    /// <summary>A connection without a packet for this long is closed.</summary>
    internal TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Replies that may wait to be sent; while the queue is full, the connection's packets are not read.</summary>
    internal int SendQueueCapacity { get; set; } = 1024;

    /// <summary>A connection whose send queue stays full this long (its client does not read) is closed.</summary>
    internal TimeSpan SendStallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock behind server times and the case clock.</summary>
    internal TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Listens on <paramref name="bind"/> (port 0: a free port) and starts accepting clients.</summary>
    /// <exception cref="SocketException">The address cannot be bound.</exception>
    public static DemoGameServer Start(IPEndPoint bind, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(bind);
        var listener = new Socket(bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(bind);
            listener.Listen(128);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        return new DemoGameServer(listener, log);
    }

    internal void Log(string message)
    {
        try
        {
            m_Log?.Invoke(message);
        }
        catch (Exception)
        {
            // A failing log sink must not take a connection down.
        }
    }

    private async Task AcceptLoopAsync()
    {
        CancellationToken token = m_Stopping.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await m_Listener.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // A client that vanished during the handshake, or no descriptors left for a moment.
                Log($"accept failed: {e.SocketErrorCode}");
                await Task.Delay(10, CancellationToken.None).ConfigureAwait(false);
                continue;
            }

            try
            {
                client.NoDelay = true;
                var connection = new DemoConnection(client, this, token);
                var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                m_Connections[connection] = RunConnectionAsync(connection, registered.Task);
                registered.SetResult();
            }
            catch (Exception e)
            {
                Log($"a client could not be served: {e.Message}");
                client.Dispose();
            }
        }
    }

    private async Task RunConnectionAsync(DemoConnection connection, Task registered)
    {
        await registered.ConfigureAwait(false);
        Log($"client {connection.Remote} connected");
        try
        {
            await connection.RunAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log($"client {connection.Remote} failed: {e.Message}");
        }
        finally
        {
            m_Connections.TryRemove(connection, out _);
        }
    }

    /// <summary>Stops listening, closes every client and waits for their loops to end.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0)
        {
            return;
        }

        m_Stopping.Cancel();
        m_Listener.Dispose();
        await m_AcceptLoop.ConfigureAwait(false);
        foreach (DemoConnection connection in m_Connections.Keys)
        {
            connection.Abort("server stopping");
        }

        await Task.WhenAll(m_Connections.Values).ConfigureAwait(false);
        m_Stopping.Dispose();
        Log("stopped");
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
