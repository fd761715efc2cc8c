namespace Engine.Platform;

/// <summary>Keeps the addresses it was asked to open instead of opening them (tests, CI, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened => _opened;

    public void Open(Uri url) => _opened.Add(url);
}
