using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Win32.SafeHandles;

namespace Tavrune.ContentHost;

/// <summary>
/// Kestrel's socket transport with an accept loop that holds a connection limit and survives
/// running out of file descriptors.
/// </summary>
/// <remarks>
/// The stock listener retries a failed accept at once, so at the descriptor limit it spins a core
/// on the same pending connection, the process grows, and the first thing that then needs a
/// descriptor (loading an assembly, opening a file to serve) takes the whole game down. Here a
/// full descriptor table lowers the connection limit, closes the newest connections over it and
/// refuses the waiting one: one descriptor is kept in reserve, given up to accept and reset it,
/// and taken back at once.
/// The limit is kept here rather than by Kestrel, which accepts every connection and closes the
/// ones over its limit later, on another thread: a burst of connections then still reaches the
/// descriptor limit. Here one over the limit is reset before the next is accepted.
/// </remarks>
internal sealed class GuardedSocketTransport(int connectionLimit, Action<string>? warn) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    // As many as the stock transport queues; the game's downloads never come close.
    private const int Backlog = 512;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip)
        {
            throw new NotSupportedException($"the content host listens on IP addresses only, not on {endpoint}");
        }

        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(ip);
            socket.Listen(Backlog);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            if (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                throw new AddressInUseException(e.Message, e);
            }

            throw;
        }

        return new ValueTask<IConnectionListener>(new Listener(socket, connectionLimit, warn));
    }

    private sealed class Listener : IConnectionListener
    {
        // Below this a lowered limit stops shrinking: the game itself needs a few connections.
        private const int Floor = 4;

        private static readonly TimeSpan pause = TimeSpan.FromMilliseconds(50);
        private static readonly ConnectionAbortedException outOfDescriptors = new("the content host is out of file descriptors");

        private readonly Socket socket;
        private readonly SocketConnectionContextFactory connections;
        private readonly Action<string>? warn;
        private readonly ConcurrentDictionary<long, CountedConnection> live = new();
        private SafeFileHandle? reserve;
        private int limit;
        private long accepted;

        public Listener(Socket socket, int limit, Action<string>? warn)
        {
            this.socket = socket;
            this.limit = limit;
            this.warn = warn;
            connections = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), NullLogger.Instance);
            EndPoint = socket.LocalEndPoint!; // a bound socket always has one
            reserve = TakeReserve();

            // At the descriptor limit no assembly loads and no thread starts, and the runtime ends
            // the process when it cannot: what that path needs is compiled now, and the first timed
            // wait (which starts the timer thread) is made now.
            foreach (var method in typeof(Listener).GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!method.IsGenericMethodDefinition && !method.IsAbstract)
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
            }

            typeof(CountedConnection).TypeHandle.GetType();
            Task.Delay(1).Wait();
        }

        public EndPoint EndPoint { get; }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                try
                {
                    var socketAccepted = await socket.AcceptAsync(cancellationToken).ConfigureAwait(false);
                    if (DescriptorBudget.IsNearLimit(socketAccepted.SafeHandle.DangerousGetHandle()))
                    {
                        // Caught before the table is full, while the rest of the process can
                        // still open what it needs.
                        Reset(socketAccepted);
                        ShedLoad();
                        continue;
                    }

                    if (live.Count >= Volatile.Read(ref limit))
                    {
                        Reset(socketAccepted);
                        continue;
                    }

                    socketAccepted.NoDelay = true;
                    var id = Interlocked.Increment(ref accepted);
                    var connection = new CountedConnection(connections.Create(socketAccepted), () => live.TryRemove(id, out _));
                    live[id] = connection;
                    return connection;
                }
                catch (SocketException e) when (IsOutOfDescriptors(e.SocketErrorCode))
                {
                    ShedLoad();
                    if (!RefuseOne())
                    {
                        await PauseAsync(cancellationToken).ConfigureAwait(false);
                    }
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted)
                {
                    return null;
                }
                catch (SocketException)
                {
                    // The connection was reset while it waited in the queue; take the next one.
                }
                catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException)
                {
                    return null;
                }
                catch (Exception e)
                {
                    // Whatever escapes here ends Kestrel's accept loop for good, and the host goes
                    // deaf while it seems to run. At the descriptor limit nearly anything can
                    // throw, so the loop pauses and tries again.
                    Warn($"the content host could not accept a connection ({e.GetType().Name}: {e.Message}); trying again");
                    await PauseAsync(cancellationToken).ConfigureAwait(false);
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            connections.Dispose();
            reserve?.Dispose();
            reserve = null;
            return ValueTask.CompletedTask;
        }

        // A reset, not a polite close: the client learns at once that it was refused, and the
        // descriptor is free before the next accept.
        private static void Reset(Socket refused)
        {
            refused.LingerState = new LingerOption(true, 0);
            refused.Dispose();
        }

        private static bool IsOutOfDescriptors(SocketError error) =>
            error is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable;

        // Linux has /dev/null; elsewhere there is no reserve and a full table only pauses the loop.
        private static SafeFileHandle? TakeReserve()
        {
            if (OperatingSystem.IsWindows())
            {
                return null;
            }

            try
            {
                return File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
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

        /// <summary>Resets the connection waiting at the head of the queue, with the reserve's descriptor.</summary>
        private bool RefuseOne()
        {
            // Only with a connection waiting: a blocking accept here would hold the reserve's
            // descriptor away until the next client arrives.
            if (reserve is null || !socket.Poll(0, SelectMode.SelectRead))
            {
                return false;
            }

            reserve.Dispose();
            reserve = null;
            try
            {
                Reset(socket.Accept());
                return true;
            }
            catch (SocketException)
            {
                // Another thread took the descriptor first.
                return false;
            }
            finally
            {
                reserve = TakeReserve();
            }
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
