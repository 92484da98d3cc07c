namespace com.vastmere.kickvane.models;

/// <summary>JSON text that cannot be read as the record asked for; the message says what was wrong.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message)
        : base(message)
    {
    }

    public WireFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
