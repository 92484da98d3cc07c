using com.vastmere.kickvane.models;
using Kickvane.Engine;

namespace Kickvane.Tests.TestSupport;

/// <summary>A headless client of a real game server: its engine is the one the game's calls reach while it waits.</summary>
public interface IServerClient
{
    GameEngine Engine { get; }

    /// <summary>Steps frames until the promise settles and returns its value; fails on a rejection.</summary>
    T Resolve<T>(Promise<T> promise);
}

/// <summary>Players made on a real game server through the account calls, as a new player makes himself.</summary>
public static class ServerPlayers
{
    public const string Password = "kick-off-42";

    /// <summary>Fails with the server's reasons unless the call answered 200.</summary>
    public static void Ok(long status, List<string> errors, string what) =>
        Assert.True(status == 200, $"{what} answered {status}: {string.Join(", ", errors)}");

    /// <summary>Registers an account with an address of its own, signs it in on the client and returns the stored player.</summary>
    public static User SignUp(IServerClient client, string first, string last)
    {
        client.Engine.MakeCurrent();
        var email = $"{first.ToLowerInvariant()}-{Guid.NewGuid():N}@example.test";
        var registered = client.Resolve(User.Register(email, first, last, Password, Password));
        Ok(registered.responseCode, registered.errors, "register");
        var login = client.Resolve(User.Login(email, Password));
        Ok(login.responseCode, login.errors, "login");
        return User.LoadCurrentUser()!;
    }
}
