using System.Numerics;

namespace Kickvane.Engine;

/// <summary>How an engine is set up. Every setting has a sensible default.</summary>
public sealed class GameEngineOptions
{
    /// <summary>The size of the UI canvas in canvas units: portrait 9:16. The desktop window scales it to fit.</summary>
    public Vector2 CanvasSize { get; init; } = new(720, 1280);

    /// <summary>Where unhandled errors (a rejection that reached Done, a routine that threw) are reported.</summary>
    public Action<Exception>? ErrorSink { get; init; }
}
