namespace Engine.Platform;

/// <summary>The clipboard while no window is open: it holds nothing and ignores what it is given.</summary>
public sealed class NoWindowClipboard : IClipboard
{
    public static readonly NoWindowClipboard Instance = new();

    public string? GetText() => "";

    public void SetText(string text) { }
}
