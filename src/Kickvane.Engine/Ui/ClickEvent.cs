namespace Kickvane.Engine;

/// <summary>The click event of a control: handlers run in the order they were added, each guarded on its own.</summary>
public sealed class ClickEvent : IEnumerable<Action>
{
    private readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void Add(Action handler) => handlers.Add(handler);

    public bool Remove(Action handler) => handlers.Remove(handler);

    public void Clear() => handlers.Clear();

    /// <summary>Runs every handler in order; one that throws is reported and the rest still run.</summary>
    public void Invoke(GameEngine? engine)
    {
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                if (engine is null)
                {
                    throw;
                }
                engine.ReportError(e);
            }
        }
    }

    public IEnumerator<Action> GetEnumerator() => handlers.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
