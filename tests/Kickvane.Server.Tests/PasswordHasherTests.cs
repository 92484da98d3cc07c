using Kickvane.Server.Auth;

namespace Kickvane.Server.Tests;

public sealed class PasswordHasherTests
{
    [Fact]
    public async Task AHashVerifiesItsOwnPasswordOnly()
    {
        var hasher = new PasswordHasher(1_000);
        var stored = await hasher.HashAsync("correct horse");
        Assert.True(await hasher.VerifyAsync("correct horse", stored));
        Assert.False(await hasher.VerifyAsync("correct horsE", stored));
        Assert.False(await hasher.VerifyAsync("correct horse", null));
    }

    // A request may run on the thread that serves its socket and many others: the caller gets its task back at once,
    // and the hashing goes on elsewhere.
    [Fact]
    public async Task TheCallerIsNotHeldWhileAPasswordIsHashedOrChecked()
    {
        var hasher = new PasswordHasher(PasswordHasher.DefaultIterations * 5);
        var hashing = hasher.HashAsync("secret");
        Assert.False(hashing.IsCompleted);
        var stored = await hashing;
        var checking = hasher.VerifyAsync("secret", stored);
        Assert.False(checking.IsCompleted);
        Assert.True(await checking);
    }
}
