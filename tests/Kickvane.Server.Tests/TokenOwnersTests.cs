/*
 * Checks a bounded memory from token to owner id: the tests fill it past TokenOwners.AtMost, from
 * one thread and from eight, then read back the count and the guesses. Each test builds its own
 * TokenOwners, so none depends on what another left behind.
 */
using Kickvane.Server.Auth;

namespace Kickvane.Server.Tests;

public sealed class TokenOwnersTests
{
    [Fact]
    public void RememberingTheSameOwnerAgainNeverStartsTheMemoryAfresh()
    {
        var owners = new TokenOwners();
        owners.Remember("other", 7);
        // Twice the limit in repeats: if a repeat counted as a new entry, the memory would
        // overflow and "other" would be lost with it.
        for (var i = 0; i < TokenOwners.AtMost * 2; i++)
        {
            owners.Remember("mine", 1);
        }
        Assert.True(owners.TryGuess("other", out var other));
        Assert.Equal(7, other);
        Assert.Equal(2, owners.Count);
    }

    [Fact]
    public void ANewOwnerReplacesTheGuessAndTheMemoryStaysBounded()
    {
        var owners = new TokenOwners();
        owners.Remember("mine", 1);
        owners.Remember("mine", 2);
        Assert.True(owners.TryGuess("mine", out var guess));
        Assert.Equal(2, guess);

        for (var i = 0; i < TokenOwners.AtMost + 10; i++)
        {
            owners.Remember("token " + i, i);
        }
        Assert.InRange(owners.Count, 1, TokenOwners.AtMost);
        // The loop's last i is AtMost + 9; the newest entry must survive whatever was dropped to
        // make room.
        var last = TokenOwners.AtMost + 9;
        Assert.True(owners.TryGuess("token " + last, out var newest));
        Assert.Equal(last, newest);
    }

    [Fact]
    public void ManyThreadsAtOnceKeepTheMemoryBounded()
    {
        var owners = new TokenOwners();
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < TokenOwners.AtMost / 2; i++)
            {
                owners.Remember($"{t}:{i}", i);
                owners.Remember($"{t}:{i}", i);
            }
        });
        // A token added by one thread while another starts afresh may stay uncounted: at most one per thread.
        Assert.InRange(owners.Count, 1, TokenOwners.AtMost + 8);
    }
}
