namespace com.vastmere.kickvane.models;

/// <summary>The six kit colours; sent to the server as the integer value.</summary>
public enum KitColour
{
    None = 0,
    Red = 1,
    Blue = 2,
    Orange = 3,
    Green = 4,
    White = 5,
    Yellow = 6,
}
