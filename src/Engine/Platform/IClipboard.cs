namespace Engine.Platform;

/// <summary>The system clipboard's text, as the window backend provides it. Main thread only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}
