using System.Collections.Concurrent;
using Kickvane.Server.Game;

namespace Kickvane.Server.Data;

/// <summary>
/// The events of finished matches, kept after their first read. A match's events change only while it is in play:
/// once its end is committed nothing writes them again (every move and every cancel refuses a finished match, and
/// matches are never deleted), so what was read after the match was seen finished stays true for every server on
/// the database, and a home or a match list need not read it again. The events are shared by every reply that
/// lists the match and must only be read.
/// </summary>
internal sealed class FinishedEvents(int eventsPerGeneration)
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

    public bool TryGet(int matchId, out KeptEvents events)
    {
        var now = Volatile.Read(ref current);
        if (now.Matches.TryGetValue(matchId, out events!))
        {
            return true;
        }
        if (Volatile.Read(ref previous).Matches.TryGetValue(matchId, out events!))
        {
            Add(matchId, events);
            return true;
        }
        return false;
    }

    /// <summary>Keeps the events of a match that was finished when they were read.</summary>
    public void Add(int matchId, KeptEvents events)
    {
        var now = Volatile.Read(ref current);
        if (now.Matches.TryAdd(matchId, events) && Interlocked.Add(ref now.Events, Math.Max(1, events.Count)) >= eventsPerGeneration)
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
/// The events of a finished match as <see cref="FinishedEvents"/> keeps them: one list shared by every match read that
/// shows it, which nothing may change. The wire form is kept beside it (<see cref="Wire.WireMap"/>).
/// </summary>
public sealed class KeptEvents(IEnumerable<GameEvent> events) : List<GameEvent>(events);
