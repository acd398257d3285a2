/*
 * Serves one TCP client from first byte to disconnect. RunAsync starts the write loop, then runs
 * the read loop, which frames packets in a fixed buffer, passes each to the session and queues the
 * encoded reply for the write loop to send. Both loops share one cancellation source, linked to
 * the server's stopping token and also used as the idle timer. Close records the first reason and
 * cancels that source. When reading ends, the queue is completed and drained before the socket is
 * disposed.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vantorel.DemoServer;

/// <summary>One client: a read loop that answers each packet in turn, and a write loop that drains a bounded send queue.</summary>
internal sealed class DemoConnection
{
    private readonly Socket m_Socket;
    private readonly DemoGameServer m_Server;
    private readonly CancellationTokenSource m_Cancel;
    private readonly CancellationToken m_ServerStopping;
    private readonly Channel<byte[]> m_SendQueue;
    private readonly DemoSession m_Session;
    /// <summary>
    /// Holds one packet of the largest accepted size (12 + 65536 = 65548 bytes), so a legal packet
    /// always fits once it has been moved to the front.
    /// </summary>
    private readonly byte[] m_Buffer = new byte[PacketFrame.HeaderLength + PacketFrame.MaxBodyLength];
    /// <summary>
    /// Unread bytes lie from m_BufferStart up to, but not including, m_BufferEnd; equal values mean
    /// nothing is buffered.
    /// </summary>
    private int m_BufferStart;
    private int m_BufferEnd;
    /// <summary>
    /// Written once, by the first Close; still null at the end when the client closed cleanly
    /// between packets.
    /// </summary>
    private string? m_CloseReason;

    public DemoConnection(Socket socket, DemoGameServer server, CancellationToken serverStopping)
    {
        m_Socket = socket;
        m_Server = server;
        m_ServerStopping = serverStopping;
        m_Cancel = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        // The read loop is the one writer and the write loop the one reader, which the
        // single-reader and single-writer options require. A second producer would break that
        // promise.
        m_SendQueue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.SendQueueCapacity)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        m_Session = new DemoSession(server.Time);
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>Closes the connection from outside (the server stopping).</summary>
    public void Abort(string reason) => Close(reason);

    public async Task RunAsync()
    {
        // Started before reading so that replies go out while later packets are still coming in.
        Task writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            // Unless a reason is set already (a bad header, a full send queue), the server stops or the idle timer ran out.
            Close(m_ServerStopping.IsCancellationRequested
                ? "server stopping"
                : "no packet for " + m_Server.IdleTimeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Close("receive failed: " + e.Message);
        }
        catch (Exception e)
        {
            Close("error: " + e.Message);
        }

        // Replies already queued still go out, unless the client stops reading them (the idle timer stays armed).
        m_SendQueue.Writer.TryComplete();
        try
        {
            await writer.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Close("send failed: " + e.Message);
        }

        // Both loops have ended by now, so nothing uses the socket or the token any more. An Abort
        // that arrives after the disposal is absorbed in Close.
        m_Cancel.Cancel();
        m_Socket.Dispose();
        m_Cancel.Dispose();
        m_Server.Log($"client {Remote} disconnected ({m_CloseReason ?? "closed by the client"})");
    }

    private async Task ReadLoopAsync()
    {
        CancellationToken token = m_Cancel.Token;
        while (true)
        {
            // Rearmed once per packet, not per receive: header, body and any wait for queue room
            // share one idle period, so a client trickling single bytes does not extend it.
            m_Cancel.CancelAfter(m_Server.IdleTimeout);
            if (!await FillAsync(PacketFrame.HeaderLength, atPacketStart: true, token).ConfigureAwait(false))
            {
                return;
            }

            var (length, _, id) = PacketFrame.ReadHeader(m_Buffer.AsSpan(m_BufferStart, PacketFrame.HeaderLength));
            // Checked before the body is read, because length decides how much FillAsync must fit
            // in the buffer. A length of 0 or exactly 65536 passes; the flag is ignored.
            if (id <= 0 || length < 0 || length > PacketFrame.MaxBodyLength)
            {
                Close($"bad packet header (length {length}, message id {id})");
                return;
            }

            if (!await FillAsync(PacketFrame.HeaderLength + length, atPacketStart: false, token).ConfigureAwait(false))
            {
                return;
            }

            var (replyId, reply) = m_Session.Handle(id, m_Buffer.AsSpan(m_BufferStart + PacketFrame.HeaderLength, length));
            // Advances only after Handle returns, since the body span points straight into the
            // buffer.
            m_BufferStart += PacketFrame.HeaderLength + length;
            if (reply is Demo.LoginReply { Accepted: true })
            {
                m_Server.Log($"client {Remote} logged in as '{m_Session.Account}'");
            }

            byte[] packet = PacketFrame.Encode((int)replyId, reply);
            // TryWrite succeeds at once while there is room; the slower path with the stall timer
            // is entered only when the queue is full.
            if (!m_SendQueue.Writer.TryWrite(packet) && !await QueueWhenRoomAsync(packet, token).ConfigureAwait(false))
            {
                Close($"it does not read its replies ({m_Server.SendQueueCapacity} waiting)");
                return;
            }
        }
    }

    /// <summary>
    /// With the send queue full, reading stops until there is room again (a burst just waits for its replies to go out);
    /// false when none frees up within the stall timeout.
    /// </summary>
    private async ValueTask<bool> QueueWhenRoomAsync(byte[] packet, CancellationToken token)
    {
        // Linked to the connection's token, so the wait ends on a stall, an idle timeout or a
        // close. Only the stall alone yields false; with the outer token cancelled the exception
        // passes on to RunAsync.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(m_Server.SendStallTimeout);
        try
        {
            await m_SendQueue.Writer.WriteAsync(packet, stall.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Makes at least <paramref name="count"/> bytes available from the buffer start; false when the client closed.</summary>
    private async ValueTask<bool> FillAsync(int count, bool atPacketStart, CancellationToken token)
    {
        // One receive can bring several packets, so the wanted bytes may be here already and no
        // socket call is needed.
        if (m_BufferEnd - m_BufferStart >= count)
        {
            return true;
        }

        if (m_BufferStart == m_BufferEnd)
        {
            m_BufferStart = m_BufferEnd = 0;
        }

        // With start 65000 and count 1012 the packet would end at 66012, past 65548, so its
        // buffered part moves to index 0 first.
        if (m_BufferStart + count > m_Buffer.Length)
        {
            // Move the partial packet to the front so that the whole packet fits behind it.
            Buffer.BlockCopy(m_Buffer, m_BufferStart, m_Buffer, 0, m_BufferEnd - m_BufferStart);
            m_BufferEnd -= m_BufferStart;
            m_BufferStart = 0;
        }

        while (m_BufferEnd - m_BufferStart < count)
        {
            // Asks for as much as the free space takes. The space is never empty here, because
            // start + count fits the buffer and fewer than count bytes are present, so 0 can only
            // mean the client closed.
            int read = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(m_BufferEnd), SocketFlags.None, token).ConfigureAwait(false);
            if (read == 0)
            {
                // An end of stream is clean only when a header was awaited and not one byte of it
                // had come.
                if (!atPacketStart || m_BufferEnd > m_BufferStart)
                {
                    Close("closed by the client in the middle of a packet");
                }

                return false;
            }

            m_BufferEnd += read;
        }

        return true;
    }

    private async Task WriteLoopAsync()
    {
        CancellationToken token = m_Cancel.Token;
        ChannelReader<byte[]> queue = m_SendQueue.Reader;
        byte[] batch = new byte[64 * 1024];
        try
        {
            while (await queue.WaitToReadAsync(token).ConfigureAwait(false))
            {
                // Everything queued goes out in as few sends as fit in the batch buffer.
                int used = 0;
                // Peeks before taking, so a packet that does not fit stays queued for the next
                // batch: with 60000 bytes used, one of 6000 would pass 65536 and waits.
                while (queue.TryPeek(out byte[]? packet) && (used == 0 || used + packet.Length <= batch.Length))
                {
                    queue.TryRead(out _);
                    // Reached only with an empty batch, since the loop condition lets an oversized
                    // packet through only when used is 0. Sending it directly therefore keeps the
                    // order of replies.
                    if (packet.Length > batch.Length)
                    {
                        await SendAsync(packet, token).ConfigureAwait(false);
                        continue;
                    }

                    packet.CopyTo(batch, used);
                    used += packet.Length;
                }

                if (used > 0)
                {
                    await SendAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Closed while replies were waiting.
        }
    }

    private async ValueTask SendAsync(ReadOnlyMemory<byte> data, CancellationToken token)
    {
        while (!data.IsEmpty)
        {
            // A stream socket may take only part of the data, so the rest is sent again from where
            // it stopped.
            int sent = await m_Socket.SendAsync(data, SocketFlags.None, token).ConfigureAwait(false);
            data = data[sent..];
        }
    }

    private void Close(string reason)
    {
        // The first reason wins: the cancellation it triggers makes RunAsync call Close again, and
        // that later, vaguer reason is dropped.
        if (Interlocked.CompareExchange(ref m_CloseReason, reason, null) is null)
        {
            try
            {
                m_Cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Already finished.
            }
        }
    }

    public override string ToString() => Remote;
}
