namespace Kickvane.Engine;

/// <summary>Where a promise stands.</summary>
public enum PromiseState
{
    Pending,
    Resolved,
    Rejected,
}

/// <summary>
/// A result that arrives later: resolved once with a <typeparamref name="T"/> or rejected once with an error.
/// <para>
/// Handlers run only on the engine's main thread inside a frame: a promise settled there runs its handlers
/// at once; one settled anywhere else (between frames, on another thread) runs them at the next frame's
/// routine step. A promise belongs to the scene that was active when it was made; once that scene is
/// replaced the promise never settles and none of its handlers runs.
/// </para>
/// <para>
/// <see cref="Then(Action{T})"/> runs on resolution (an error thrown inside a handler rejects the promise it
/// returns), <see cref="Catch"/> on rejection, and <see cref="Done()"/> ends a chain, reporting to the
/// engine any rejection no handler took.
/// </para>
/// </summary>
public sealed class Promise<T>
{
    private readonly GameEngine? engine;
    private List<(Action<T> onResolved, Action<Exception> onRejected)>? handlers;
    private bool settleRequested;
    private T value = default!;
    private Exception? error;

    /// <summary>A pending promise bound to the current engine's active scene (or to nothing with no engine).</summary>
    public Promise()
        : this(GameEngine.CurrentOrNull)
    {
    }

    /// <summary>A pending promise bound to <paramref name="engine"/>'s active scene.</summary>
    public Promise(GameEngine? engine)
    {
        this.engine = engine;
        Scope = engine?.ActiveScene;
    }

    /// <summary>A pending promise bound to <paramref name="scope"/>; use the engine's persistent scene for one that outlives scenes.</summary>
    public Promise(Scene scope)
    {
        engine = scope.Engine;
        Scope = scope;
    }

    public PromiseState State { get; private set; }

    /// <summary>The scene whose end silences this promise, or null for an unbound one.</summary>
    public Scene? Scope { get; }

    /// <summary>A promise that resolves with <paramref name="result"/> at the next opportunity.</summary>
    public static Promise<T> Resolved(T result)
    {
        var p = new Promise<T>();
        p.Resolve(result);
        return p;
    }

    /// <summary>A promise that rejects with <paramref name="reason"/> at the next opportunity.</summary>
    public static Promise<T> Rejected(Exception reason)
    {
        var p = new Promise<T>();
        p.Reject(reason);
        return p;
    }

    /// <summary>Settles the promise with a value. A promise settles once: a second settlement is an error.</summary>
    public void Resolve(T result) => RequestSettle(PromiseState.Resolved, result, null);

    /// <summary>Settles the promise with an error. A promise settles once: a second settlement is an error.</summary>
    public void Reject(Exception reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        RequestSettle(PromiseState.Rejected, default!, reason);
    }

    /// <summary>Runs <paramref name="onResolved"/> with the value; the returned promise resolves with the same value after it.</summary>
    public Promise<T> Then(Action<T> onResolved)
    {
        var next = Chained<T>();
        AddHandler(v => RunThenSettle(next, onResolved, v, v), next.Reject);
        return next;
    }

    /// <summary>Runs one of the two handlers; the returned promise resolves after either unless it throws.</summary>
    public Promise<T> Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        var next = Chained<T>();
        AddHandler(v => RunThenSettle(next, onResolved, v, v), e => RunThenSettle(next, onRejected, e, default(T)!));
        return next;
    }

    /// <summary>Maps the value; the returned promise resolves with the mapped value or rejects with what the map threw.</summary>
    public Promise<TOut> Then<TOut>(Func<T, TOut> map)
    {
        var next = Chained<TOut>();
        AddHandler(
            v =>
            {
                TOut mapped;
                try
                {
                    mapped = map(v);
                }
                catch (Exception e)
                {
                    next.Reject(e);
                    return;
                }
                next.Resolve(mapped);
            },
            next.Reject);
        return next;
    }

    /// <summary>Chains a further asynchronous step; the returned promise follows the promise the step returns.</summary>
    public Promise<TOut> Then<TOut>(Func<T, Promise<TOut>> chain)
    {
        var next = Chained<TOut>();
        AddHandler(
            v =>
            {
                Promise<TOut> inner;
                try
                {
                    inner = chain(v);
                }
                catch (Exception e)
                {
                    next.Reject(e);
                    return;
                }
                inner.AddHandler(next.Resolve, next.Reject);
            },
            next.Reject);
        return next;
    }

    /// <summary>
    /// Runs <paramref name="onRejected"/> on rejection. The returned promise resolves with the value when this one
    /// resolves, with the default value after a handled rejection, and rejects if the handler throws.
    /// </summary>
    public Promise<T> Catch(Action<Exception> onRejected)
    {
        var next = Chained<T>();
        AddHandler(next.Resolve, e => RunThenSettle(next, onRejected, e, default(T)!));
        return next;
    }

    /// <summary>Ends the chain: a rejection that reaches here is reported to the engine as unhandled.</summary>
    public void Done() => AddHandler(static _ => { }, ReportUnhandled);

    /// <summary>Ends the chain with a last handler; an error it throws, or a rejection, is reported as unhandled.</summary>
    public void Done(Action<T> onResolved) => AddHandler(Reporting(onResolved), ReportUnhandled);

    /// <summary>Ends the chain with both handlers; an error either throws is reported as unhandled.</summary>
    public void Done(Action<T> onResolved, Action<Exception> onRejected) =>
        AddHandler(Reporting(onResolved), Reporting(onRejected));

    /// <summary>
    /// Runs a chained step's handler, then settles the promise it returned: with <paramref name="result"/> when the
    /// handler returns, with the handler's error when it throws.
    /// </summary>
    private static void RunThenSettle<TIn, TOut>(Promise<TOut> next, Action<TIn> handler, TIn input, TOut result)
    {
        try
        {
            handler(input);
        }
        catch (Exception e)
        {
            next.Reject(e);
            return;
        }
        next.Resolve(result);
    }

    /// <summary>A chain's last handler: what it throws has nowhere further to go, so it is reported as unhandled.</summary>
    private Action<TIn> Reporting<TIn>(Action<TIn> handler) => input =>
    {
        try
        {
            handler(input);
        }
        catch (Exception e)
        {
            ReportUnhandled(e);
        }
    };

    private Promise<TOut> Chained<TOut>() => Scope is null ? new Promise<TOut>((GameEngine?)null) : new Promise<TOut>(Scope);

    private bool ScopeGone => Scope is { IsLoaded: false };

    private void ReportUnhandled(Exception e)
    {
        if (engine is not null)
        {
            engine.ReportError(e);
        }
        else
        {
            Console.Error.WriteLine(e);
        }
    }

    private void RequestSettle(PromiseState state, T result, Exception? reason)
    {
        if (settleRequested)
        {
            throw new InvalidOperationException($"A promise settles once; this one was already settled ({State}).");
        }
        settleRequested = true;
        if (engine is null || engine.CanSettleNow)
        {
            Settle(state, result, reason);
        }
        else
        {
            engine.EnqueueMainThread(Scope, () => Settle(state, result, reason));
        }
    }

    private void Settle(PromiseState state, T result, Exception? reason)
    {
        if (ScopeGone)
        {
            handlers = null;
            return;
        }
        State = state;
        value = result;
        error = reason;
        var pending = handlers;
        handlers = null;
        if (pending is null)
        {
            return;
        }
        foreach (var (onResolved, onRejected) in pending)
        {
            Invoke(onResolved, onRejected);
        }
    }

    internal void AddHandler(Action<T> onResolved, Action<Exception> onRejected)
    {
        if (ScopeGone)
        {
            return;
        }
        if (State == PromiseState.Pending)
        {
            (handlers ??= new()).Add((onResolved, onRejected));
            return;
        }
        if (engine is null || engine.CanSettleNow)
        {
            Invoke(onResolved, onRejected);
        }
        else
        {
            engine.EnqueueMainThread(Scope, () => Invoke(onResolved, onRejected));
        }
    }

    private void Invoke(Action<T> onResolved, Action<Exception> onRejected)
    {
        if (ScopeGone)
        {
            return;
        }
        try
        {
            if (State == PromiseState.Resolved)
            {
                onResolved(value);
            }
            else
            {
                onRejected(error!);
            }
        }
        catch (Exception e)
        {
            // Handlers made by this class catch their own errors; only a raw handler lands here.
            ReportUnhandled(e);
        }
    }
}
