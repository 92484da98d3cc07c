namespace Kickvane.Engine;

/// <summary>The system clipboard's text, for copy, cut and paste in text inputs.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the engine's own, for hosts without a system one (the headless host).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}
