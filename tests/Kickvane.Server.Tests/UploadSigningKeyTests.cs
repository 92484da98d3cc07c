using Kickvane.Server.Auth;

namespace Kickvane.Server.Tests;

/// <summary>The key that signs upload addresses, made at a server's first start: random, kept, and its owner's only.</summary>
public sealed class UploadSigningKeyTests
{
    [Fact]
    public void A_first_start_makes_a_random_key_of_its_own_keeps_it_to_its_user_and_reads_it_back_later()
    {
        var root = Path.Combine(Path.GetTempPath(), "kickvane-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = Path.Combine(root, "first");
            var second = Path.Combine(root, "second");
            Directory.CreateDirectory(first);
            Directory.CreateDirectory(second);

            var key = UploadSigner.LoadOrCreateKey(null, first);
            var other = UploadSigner.LoadOrCreateKey(null, second);

            Assert.Equal(32, key.Length);
            Assert.NotEqual(key, other);
            Assert.Equal(key, UploadSigner.LoadOrCreateKey(null, first));
            FileModes.AssertOwnerOnly([Path.Combine(first, "upload-signing.key")], []);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_random_source_fills_every_byte_evenly()
    {
        // 64 KB: each byte value is expected 256 times (deviation 16); a tail left unfilled or a biased source
        // falls far outside these bounds.
        var bytes = KernelRandom.GetBytes(64 * 1024);
        var counts = new int[256];
        foreach (var b in bytes)
        {
            counts[b]++;
        }
        Assert.All(counts, c => Assert.InRange(c, 150, 370));
        Assert.Contains(bytes[^16..], b => b != 0);
        Assert.NotEqual(KernelRandom.GetBytes(32), KernelRandom.GetBytes(32));
    }
}
