/// <summary>The single report of every Facebook operation: whether it worked, and text for the player when not.</summary>
public sealed record FacebookLoginResponse(bool success, string message = "");
