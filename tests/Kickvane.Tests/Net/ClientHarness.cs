using com.vastmere.kickvane.models;
using Kickvane.Engine;
using Kickvane.Engine.Net;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Net;

/// <summary>What a promise came to: its value or its error, or still pending when the budget ran out.</summary>
public sealed class Outcome<T>
{
    public bool Settled { get; internal set; }

    public T Value { get; internal set; } = default!;

    public Exception? Error { get; internal set; }
}

/// <summary>
/// A headless client pointed at one server: an engine with a memory store, the scenes a call may load, and
/// frame stepping that waits for real replies from loopback within a time budget.
/// </summary>
public sealed class ClientHarness : IServerClient, IDisposable
{
    public const string HomeScene = "Home";
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    public ClientHarness(string hostname, HttpTransport? transport = null)
    {
        Host = new HeadlessHost(engine =>
        {
            engine.RegisterScene(HomeScene, _ => { });
            engine.RegisterScene(RequestBuilder.SignInScene, _ => { });
            engine.RegisterScene("Matches", _ => { });
            if (transport is not null)
            {
                engine.Services.Set(transport);
            }
        });
        URLBuilder.hostname = hostname;
        Host.Load(HomeScene);
    }

    public HeadlessHost Host { get; }

    /// <summary>Makes this client's engine the one the game's static calls reach, for tests with several clients.</summary>
    public ClientHarness Use()
    {
        Engine.MakeCurrent();
        return this;
    }

    public GameEngine Engine => Host.Engine;

    public User? StoredPlayer => User.LoadCurrentUser();

    /// <summary>The raw stored "User" text, for checks that no call wrote anything.</summary>
    public string StoredText => Host.Store.GetString("User", "");

    /// <summary>Stores <paramref name="player"/> as the signed-in player and returns a fresh load of him.</summary>
    public User SignIn(User player)
    {
        player.Save();
        return User.LoadCurrentUser()!;
    }

    /// <summary>Steps frames until the promise settles; fails when it does not within the budget.</summary>
    public Outcome<T> Run<T>(Promise<T> promise, TimeSpan? budget = null)
    {
        var outcome = Watch(promise);
        StepUntil(() => outcome.Settled, budget ?? Budget, "the promise to settle");
        return outcome;
    }

    public T Resolve<T>(Promise<T> promise)
    {
        var outcome = Run(promise);
        if (outcome.Error is not null)
        {
            throw new Xunit.Sdk.XunitException($"Expected a resolution, got a rejection: {outcome.Error.Message}");
        }
        return outcome.Value;
    }

    public Exception Reject<T>(Promise<T> promise)
    {
        var outcome = Run(promise);
        return outcome.Error ?? throw new Xunit.Sdk.XunitException($"Expected a rejection, got a resolution with {outcome.Value}");
    }

    /// <summary>Attaches to the promise without stepping.</summary>
    public Outcome<T> Watch<T>(Promise<T> promise)
    {
        var outcome = new Outcome<T>();
        promise.Done(
            value =>
            {
                outcome.Value = value;
                outcome.Settled = true;
            },
            error =>
            {
                outcome.Error = error;
                outcome.Settled = true;
            });
        return outcome;
    }

    /// <summary>Steps frames until the condition holds; fails when the time budget (or the host's frame budget) runs out.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan budget, string what) =>
        Host.StepUntil(condition, what: what, timeBudget: budget);

    public void Dispose() => Host.Dispose();
}
