namespace Dropling.Platform;

/// The system clipboard's text. Called on the main thread only.
public interface IClipboard
{
    /// The clipboard's text, or "" when it holds none.
    string GetText();
    void SetText(string text);
}

/// A clipboard of our own: for tests and for hosts without one.
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}
