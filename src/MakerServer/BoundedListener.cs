using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Seram.MakerServer;

/// <summary>
/// Accepts a connection only while fewer than the bound are open. Past it the server takes no
/// more from the system (they wait in its listen queue) instead of taking each one and closing
/// it: a connection taken costs a file descriptor at once, and a flood of them would run the
/// process out of descriptors, which the runtime does not survive.
/// </summary>
internal sealed class BoundedListenerFactory(IConnectionListenerFactory inner, int bound) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new BoundedListener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), bound);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);

    private sealed class BoundedListener(IConnectionListener inner, int bound) : IConnectionListener
    {
        private readonly SemaphoreSlim slots = new(bound, bound);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
            ConnectionContext? c;
            try
            {
                c = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                slots.Release();
                throw;
            }
            if (c == null)
            {
                slots.Release();
                return null;
            }
            int released = 0;
            // The slot comes back when the connection closes, whichever side closes it.
            c.ConnectionClosed.Register(() =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0) slots.Release();
            });
            return c;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        // The slots stay: connections still closing give theirs back after the listener is gone.
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
