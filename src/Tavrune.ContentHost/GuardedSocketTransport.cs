using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Tavrune.ContentHost;

/// <summary>
/// Kestrel's socket transport behind a connection limit that also keeps the process clear of its
/// file-descriptor limit.
/// </summary>
/// <remarks>
/// At the descriptor limit the runtime cannot start a thread or load an assembly and ends the
/// process ("Out of memory."), and Kestrel's accept loop retries the failed accept at once and
/// spins. So the table must never fill: descriptors are handed out lowest first, and a connection
/// that arrives with one within a small cushion of the limit means nearly all are taken. That one
/// is reset, the connection limit drops below the connections now open, and the newest of them are
/// closed (a flood is the newest; the game's own downloads are older).
/// The limit is kept here rather than by Kestrel, which closes the connections over its limit
/// later, on another thread: a burst of connections then still reaches the descriptor limit.
/// Here one over the limit is closed before the next is accepted.
/// </remarks>
internal sealed class GuardedSocketTransport(IConnectionListenerFactory sockets, int connectionLimit, Action<string>? warn) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var inner = await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        return new Listener(inner, connectionLimit, warn);
    }

    private sealed class Listener : IConnectionListener
    {
        // Below this a lowered limit stops shrinking: the game itself needs a few connections.
        private const int Floor = 4;

        private static readonly TimeSpan pause = TimeSpan.FromMilliseconds(50);
        private static readonly ConnectionAbortedException outOfDescriptors = new("the content host is short of file descriptors");
        private static readonly ConnectionAbortedException refused = new("the content host holds no more connections");

        private readonly IConnectionListener inner;
        private readonly Action<string>? warn;
        private readonly ConcurrentDictionary<long, CountedConnection> live = new();
        private int limit;
        private long accepted;

        public Listener(IConnectionListener inner, int limit, Action<string>? warn)
        {
            this.inner = inner;
            this.limit = limit;
            this.warn = warn;
        }

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
                {
                    return null;
                }
                catch (Exception e)
                {
                    // Whatever escapes here ends Kestrel's accept loop for good, and the host goes
                    // deaf while it seems to run: the loop pauses and tries again.
                    Warn($"the content host could not accept a connection ({e.GetType().Name}: {e.Message}); trying again");
                    await PauseAsync(cancellationToken).ConfigureAwait(false);
                    continue;
                }

                if (connection is null)
                {
                    return null;
                }

                var socket = connection.Features.Get<IConnectionSocketFeature>()?.Socket;
                if (socket is not null && DescriptorBudget.IsNearLimit(socket.SafeHandle.DangerousGetHandle()))
                {
                    // Caught before the table is full, while the rest of the process can still
                    // open what it needs.
                    await ResetAsync(connection, socket).ConfigureAwait(false);
                    ShedLoad();
                    continue;
                }

                if (live.Count >= Volatile.Read(ref limit))
                {
                    await ResetAsync(connection, socket).ConfigureAwait(false);
                    continue;
                }

                var id = Interlocked.Increment(ref accepted);
                var counted = new CountedConnection(connection, () => live.TryRemove(id, out _));
                live[id] = counted;
                return counted;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();

        // A reset, not a polite close: the client learns at once that it was refused, and the
        // descriptor is free before the next accept.
        private static async Task ResetAsync(ConnectionContext connection, Socket? socket)
        {
            try
            {
                socket?.LingerState = new LingerOption(true, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone: nothing to reset.
            }

            connection.Abort(refused);
            await connection.DisposeAsync().ConfigureAwait(false);
        }

        private static async Task PauseAsync(CancellationToken cancellationToken)
        {
            try
            {
                await Task.Delay(pause, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopping: the next accept sees it and ends the loop.
            }
        }

        /// <summary>
        /// The process is (nearly) out of descriptors with this many connections open, so that many
        /// is too many: the limit drops to three quarters of them and the newest ones over it are closed.
        /// The game's own downloads are the older connections; a flood is the newest.
        /// </summary>
        private void ShedLoad()
        {
            var open = live.Count;
            var lowered = Math.Max(Floor, open * 3 / 4);
            if (lowered >= Volatile.Read(ref limit))
            {
                return;
            }

            Volatile.Write(ref limit, lowered);
            var ids = new long[open];
            var count = 0;
            foreach (var entry in live)
            {
                if (count == ids.Length)
                {
                    break;
                }

                ids[count++] = entry.Key;
            }

            Array.Sort(ids, 0, count);
            for (var i = count - 1; i >= 0 && i >= lowered; i--)
            {
                if (live.TryGetValue(ids[i], out var connection))
                {
                    connection.Abort(outOfDescriptors);
                }
            }

            Warn($"the content host is short of file descriptors with {open} connections open; it now holds at most {lowered}");
        }

        // The warning runs at the descriptor limit, where writing it may fail as well, even as
        // an out-of-memory error (the runtime's word for a thread or file it could not get): a
        // lost warning must not stop the loop.
        private void Warn(string message)
        {
            try
            {
                warn?.Invoke(message);
            }
#pragma warning disable CA1031 // see above: nothing a warning throws may end the accept loop
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
    }

    /// <summary>A connection that gives its place back when Kestrel disposes it, as it does with every connection it accepts.</summary>
    private sealed class CountedConnection(ConnectionContext inner, Action release) : ConnectionContext
    {
        private int released;

        public override string ConnectionId
        {
            get => inner.ConnectionId;
            set => inner.ConnectionId = value;
        }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items
        {
            get => inner.Items;
            set => inner.Items = value;
        }

        public override IDuplexPipe Transport
        {
            get => inner.Transport;
            set => inner.Transport = value;
        }

        public override CancellationToken ConnectionClosed
        {
            get => inner.ConnectionClosed;
            set => inner.ConnectionClosed = value;
        }

        public override EndPoint? LocalEndPoint
        {
            get => inner.LocalEndPoint;
            set => inner.LocalEndPoint = value;
        }

        public override EndPoint? RemoteEndPoint
        {
            get => inner.RemoteEndPoint;
            set => inner.RemoteEndPoint = value;
        }

        public override void Abort() => inner.Abort();

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                {
                    release();
                }
            }
        }
    }
}
