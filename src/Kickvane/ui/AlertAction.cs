/// <summary>One button of a popup: its label, shown as given, and what it does when clicked (may be null).</summary>
public sealed record AlertAction(string buttonText, Action? callback);
