using Engine.Platform;
using Engine.Raylib;

namespace App;

/// <summary>The system clipboard, reached through the window.</summary>
internal sealed class WindowClipboard(RaylibWindow window) : IClipboard
{
    public string? GetText() => window.GetClipboardText();

    public void SetText(string text) => window.SetClipboardText(text);
}
