using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Stormdrop.GameServer.Push;

/// <summary>One message pushed to players: a running number, the text to show and the lobby scene a client should return to.</summary>
public sealed record PushMessage(long Id, string Text, string Scene);

/// <summary>
/// The open message streams of signed-in clients, by account. Each stream has a small queue of its own; a client
/// that does not read loses its oldest messages, never blocks the sender. A stream ends when its session ends
/// (sign-out, password change) or the server stops.
/// </summary>
sealed class PushHub
{
    public const int MaxStreamsPerAccount = 4;
    const int QueuedPerStream = 32;
    readonly ConcurrentDictionary<long, List<Stream>> streams = new();
    long lastId;

    /// <summary>Opens a stream for the account's session; null when the account has too many open already.</summary>
    public Stream? Open(long accountId, string sessionHash)
    {
        var list = streams.GetOrAdd(accountId, _ => []);
        lock (list)
        {
            if (list.Count >= MaxStreamsPerAccount)
            {
                return null;
            }

            var stream = new Stream(this, accountId, sessionHash);
            list.Add(stream);
            return stream;
        }
    }

    /// <summary>
    /// Carries messages and stream ends to the other game servers on the same database (see <see cref="PushRelay"/>);
    /// null when this server is alone.
    /// </summary>
    public PushRelay? Relay { get; set; }

    /// <summary>
    /// Queues a message for one account's streams, or for every stream when <paramref name="accountId"/> is null, here
    /// and on the other servers; returns how many streams of this server got it.
    /// </summary>
    public async Task<int> SendAsync(long? accountId, string text, string scene)
    {
        var message = new PushMessage(Interlocked.Increment(ref lastId), text, scene);
        var delivered = Deliver(accountId, message);
        if (Relay is { } relay)
        {
            await relay.PublishMessageAsync(accountId, message);
        }

        return delivered;
    }

    /// <summary>Closes the streams of one session, or of every session of the account when <paramref name="sessionHash"/> is null, here and on the other servers.</summary>
    public async Task EndAsync(long accountId, string? sessionHash)
    {
        EndHere(accountId, sessionHash);
        if (Relay is { } relay)
        {
            await relay.PublishEndAsync(accountId, sessionHash);
        }
    }

    /// <summary>Queues a message for this server's streams only; returns how many got it.</summary>
    public int Deliver(long? accountId, PushMessage message)
    {
        var delivered = 0;
        foreach (var (account, list) in streams)
        {
            if (accountId is not null && account != accountId)
            {
                continue;
            }

            lock (list)
            {
                foreach (var stream in list)
                {
                    delivered += stream.Queue.Writer.TryWrite(message) ? 1 : 0;
                }
            }
        }

        return delivered;
    }

    /// <summary>Closes this server's streams of one session, or of every session of the account.</summary>
    public void EndHere(long accountId, string? sessionHash)
    {
        if (!streams.TryGetValue(accountId, out var list))
        {
            return;
        }

        lock (list)
        {
            foreach (var stream in list.Where(s => sessionHash is null || s.SessionHash == sessionHash))
            {
                stream.Queue.Writer.TryComplete();
            }
        }
    }

    void Remove(Stream stream)
    {
        if (streams.TryGetValue(stream.AccountId, out var list))
        {
            lock (list)
            {
                list.Remove(stream);
            }
        }
    }

    /// <summary>One client's open stream; dispose it when the response ends.</summary>
    internal sealed class Stream(PushHub hub, long accountId, string sessionHash) : IDisposable
    {
        public long AccountId { get; } = accountId;

        public string SessionHash { get; } = sessionHash;

        public Channel<PushMessage> Queue { get; } = Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(QueuedPerStream) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

        public void Dispose()
        {
            Queue.Writer.TryComplete();
            hub.Remove(this);
        }
    }
}
