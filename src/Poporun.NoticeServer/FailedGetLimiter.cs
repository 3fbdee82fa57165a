using System.Collections.Concurrent;

namespace Poporun.NoticeServer;

/// <summary>
/// Counts failed code look-ups per client. Once a client has used up its failures within the
/// window, its look-ups are refused until the oldest failure leaves the window, which holds a
/// guesser to a handful of tries per window. Each look-up takes a try before it runs and
/// hands it back only when the code was good, so a burst of parallel guesses cannot slip past
/// the count. Kept in memory: with several instances behind a load balancer each instance
/// counts on its own.
/// </summary>
public sealed class FailedGetLimiter(TimeProvider time, NoticeServerOptions options)
{
    // Bounds the memory an attacker with many addresses can make us hold.
    private const int MaxClients = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _clients = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public readonly LinkedList<long> Tries = new();

        /// <summary>Set once the entry has left the table; a caller holding it looks again.</summary>
        public bool Retired;
    }

    /// <summary>A try taken by <see cref="TryTake"/>; give it back with <see cref="GiveBack"/>.</summary>
    public readonly record struct Ticket(string Client, long TakenMs);

    private long WindowMs => options.FailedGetWindowSeconds * 1000L;

    /// <summary>
    /// Takes one try for the client, or, when its tries are used up, answers false and how long
    /// until the next one frees up.
    /// </summary>
    public bool TryTake(string client, out Ticket ticket, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (_clients.Count >= MaxClients)
        {
            Prune(now);
        }

        while (true)
        {
            var entry = _clients.GetOrAdd(client, _ => new Entry());
            lock (entry)
            {
                if (entry.Retired)
                {
                    continue;
                }

                Drop(entry.Tries, now);
                if (entry.Tries.Count >= options.FailedGetLimit)
                {
                    ticket = default;
                    retryAfter = TimeSpan.FromMilliseconds(Math.Max(0, entry.Tries.First!.Value + WindowMs - now));
                    return false;
                }

                entry.Tries.AddLast(now);
                ticket = new Ticket(client, now);
                retryAfter = TimeSpan.Zero;
                return true;
            }
        }
    }

    /// <summary>The look-up succeeded: the try does not count against the client.</summary>
    public void GiveBack(Ticket ticket)
    {
        if (!_clients.TryGetValue(ticket.Client, out var entry))
        {
            return;
        }

        lock (entry)
        {
            for (var node = entry.Tries.Last; node is not null; node = node.Previous)
            {
                if (node.Value == ticket.TakenMs)
                {
                    entry.Tries.Remove(node);
                    return;
                }
            }
        }
    }

    private void Drop(LinkedList<long> tries, long now)
    {
        while (tries.First is { } first && first.Value + WindowMs <= now)
        {
            tries.RemoveFirst();
        }
    }

    private void Prune(long now)
    {
        foreach (var (client, entry) in _clients)
        {
            lock (entry)
            {
                Drop(entry.Tries, now);
                if (entry.Tries.Count == 0)
                {
                    entry.Retired = true;
                    _clients.TryRemove(new KeyValuePair<string, Entry>(client, entry));
                }
            }
        }
    }
}
