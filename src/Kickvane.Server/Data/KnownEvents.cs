using System.Collections.Concurrent;
using Kickvane.Server.Game;

namespace Kickvane.Server.Data;

/// <summary>
/// Events of matches as some committed version of each match held them, kept after a read or a write so that a home,
/// a match list or a move need not read them again while the match stays at that version. Every write of a match or
/// of its events moves the match's version in the same transaction, so the events of a version never change, and a
/// match read at the same version, by this server or any other on the database, has these same events. Whoever takes
/// them compares the version he read with <see cref="KeptEvents.Version"/>; a kept list of another version is of no
/// use. The events are shared by every reply that shows them and must only be read.
/// </summary>
internal sealed class KnownEvents(int eventsPerGeneration)
{
    // Two generations bound the memory: when the newer one holds its share of events, it becomes the older one and
    // the one before it is let go; a match found in the older one moves to the newer one, so matches still asked for
    // stay.
    private sealed class Generation
    {
        public readonly ConcurrentDictionary<int, KeptEvents> Matches = new();
        public int Events;
    }

    private Generation current = new();
    private Generation previous = new();
    private readonly Lock turnover = new();

    /// <summary>The events of the match at <paramref name="version"/>, when they are kept.</summary>
    public bool TryGet(int matchId, long version, out KeptEvents events)
    {
        if (Volatile.Read(ref current).Matches.TryGetValue(matchId, out events!) && events.Version == version)
        {
            return true;
        }
        if (Volatile.Read(ref previous).Matches.TryGetValue(matchId, out events!) && events.Version == version)
        {
            Add(matchId, events);
            return true;
        }
        events = null!;
        return false;
    }

    /// <summary>The newest events kept of the match, of whatever version, for a read that checks the version itself.</summary>
    public bool TryGetLatest(int matchId, out KeptEvents events) =>
        Volatile.Read(ref current).Matches.TryGetValue(matchId, out events!) || Volatile.Read(ref previous).Matches.TryGetValue(matchId, out events!);

    /// <summary>
    /// Keeps the events of a committed version of the match, in place of those of an older version; a list of an older
    /// version than the one kept (a slow reader's) is let go.
    /// </summary>
    public void Add(int matchId, KeptEvents events)
    {
        var now = Volatile.Read(ref current);
        int grown;
        while (true)
        {
            if (now.Matches.TryGetValue(matchId, out var kept))
            {
                if (kept.Version >= events.Version)
                {
                    return;
                }
                if (now.Matches.TryUpdate(matchId, events, kept))
                {
                    grown = events.Count - kept.Count;
                    break;
                }
            }
            else if (now.Matches.TryAdd(matchId, events))
            {
                grown = Math.Max(1, events.Count);
                break;
            }
        }
        if (Interlocked.Add(ref now.Events, grown) >= eventsPerGeneration)
        {
            lock (turnover)
            {
                if (ReferenceEquals(current, now))
                {
                    Volatile.Write(ref previous, now);
                    Volatile.Write(ref current, new Generation());
                }
            }
        }
    }
}

/// <summary>
/// The events of one version of a match as <see cref="KnownEvents"/> keeps them: one list shared by every match read
/// that shows it, which nothing may change. The wire form is kept with it (<see cref="Wire.WireMap"/>).
/// </summary>
public sealed class KeptEvents(long version, IEnumerable<GameEvent> events) : List<GameEvent>(events)
{
    /// <summary>The version of the match these are the events of.</summary>
    public long Version { get; } = version;

    /// <summary>The events as the wire carries them, once a reply has shown them.</summary>
    internal Wire.MatchStateList? WireStates;

    /// <summary>Copies of the events, for work that changes them.</summary>
    public List<GameEvent> Copy() => this.Select(e => e.Copy()).ToList();
}
