using System.Collections.Concurrent;

namespace Kickvane.Server.Auth;

/// <summary>
/// Which player each access token this server has lately seen belongs to, by the token's hash: a guess of whose data
/// to read together with the token's own look-up (see <see cref="Caller.ChecksAlongside"/>). The look-up alone decides
/// who the caller is; a token it does not find is refused and forgotten here, whatever was guessed.
/// </summary>
public sealed class TokenOwners
{
    private readonly ConcurrentDictionary<string, int> owners = new();

    /// <summary>Beyond this many the whole memory starts afresh: a guess missing costs only a round trip.</summary>
    internal const int AtMost = 50_000;

    // Tokens added since the memory last started afresh, an upper bound of its size. The dictionary's own count
    // takes every one of its locks, and every request that checks a token remembers it.
    private int added;

    public bool TryGuess(string hash, out int userId) => owners.TryGetValue(hash, out userId);

    public void Remember(string hash, int userId)
    {
        if (owners.TryGetValue(hash, out var known) && known == userId)
        {
            return;
        }
        if (Interlocked.Increment(ref added) > AtMost)
        {
            owners.Clear();
            Interlocked.Exchange(ref added, 1);
        }
        owners[hash] = userId;
    }

    /// <summary>How many tokens are remembered now (for tests: it takes the dictionary's every lock).</summary>
    internal int Count => owners.Count;

    public void Forget(string hash) => owners.TryRemove(hash, out _);
}
