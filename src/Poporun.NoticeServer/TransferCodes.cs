using System.Security.Cryptography;
using Poporun.NoticeServer.Stores;

namespace Poporun.NoticeServer;

/// <summary>Draws transfer codes.</summary>
public interface ITransferCodeSource
{
    string Next();
}

/// <summary>
/// Ten characters from an alphabet without look-alikes (no 0/O, 1/I/L), drawn from the
/// cryptographic generator: 31^10, about 8e14 codes, so a guesser held to a few tries per
/// window has no real chance, and collisions are rare enough that one retry settles them.
/// </summary>
public sealed class CryptoTransferCodeSource : ITransferCodeSource
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 10;

    public string Next() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>
    /// The code as the player may have typed it, in stored form: trimmed and upper case.
    /// Null when it cannot be a code (then no look-up is needed).
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null)
        {
            return null;
        }

        var t = typed.Trim();
        if (t.Length != Length)
        {
            return null;
        }

        Span<char> buf = stackalloc char[Length];
        for (var i = 0; i < Length; i++)
        {
            var c = char.ToUpperInvariant(t[i]);
            if (!Alphabet.Contains(c))
            {
                return null;
            }

            buf[i] = c;
        }

        return new string(buf);
    }
}

/// <summary>What the game uploads for a transfer.</summary>
public sealed record TransferRequest(string AppId, string Name, string DateText, string UserId);

/// <summary>A stored transfer's code and when it stops working.</summary>
public sealed record IssuedCode(string Code, DateTimeOffset ExpiresAt);

/// <summary>Stores transfers under new codes, drawing again when a code is already taken.</summary>
public sealed class TransferCodeIssuer(INoticeStore store, ITransferCodeSource codes, TimeProvider time, NoticeServerOptions options)
{
    private const int MaxRounds = 8;

    public async Task<IssuedCode> IssueAsync(TransferRequest request, CancellationToken ct = default) =>
        (await IssueAsync([request], ct))[0];

    /// <summary>Stores many transfers, a batch per transaction; each answer is durable when this returns.</summary>
    public async Task<IReadOnlyList<IssuedCode>> IssueAsync(IReadOnlyList<TransferRequest> requests, CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        var expires = now.AddDays(options.CodeLifetimeDays);
        var issued = new IssuedCode?[requests.Count];
        var pending = Enumerable.Range(0, requests.Count).ToList();
        for (var round = 0; pending.Count > 0; round++)
        {
            if (round == MaxRounds)
            {
                // Only a broken code source gets here: 31^10 codes do not run out.
                throw new InvalidOperationException("could not draw a free transfer code");
            }

            var batch = new List<TransferRecord>(pending.Count);
            foreach (var i in pending)
            {
                var r = requests[i];
                batch.Add(new TransferRecord(codes.Next(), r.AppId, r.Name, r.DateText, r.UserId,
                    now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds()));
            }

            var stored = await store.TryAddTransfersAsync(batch, ct);
            var retry = new List<int>();
            for (var k = 0; k < pending.Count; k++)
            {
                if (stored[k])
                {
                    issued[pending[k]] = new IssuedCode(batch[k].Code, expires);
                }
                else
                {
                    retry.Add(pending[k]);
                }
            }

            pending = retry;
        }

        return issued.Select(x => x!).ToList();
    }
}
