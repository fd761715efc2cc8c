using Engine.Raylib;

namespace TestSupport;

/// <summary>A test that opens a window: skipped where there is no display, or no xdotool when it drives the pointer.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _needsXdotool;
    private bool _needsFont;

    /// <summary>The font the window tests draw with (Debian package fonts-dejavu-core).</summary>
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public WindowFactAttribute()
    {
        if (!RaylibWindow.HasDisplay()) Skip = "no display: run under xvfb-run";
    }

    /// <summary>The test moves the real pointer with xdotool.</summary>
    public bool NeedsXdotool
    {
        get => _needsXdotool;
        set
        {
            _needsXdotool = value;
            if (value && Skip is null && !Xdotool.IsInstalled) Skip = "xdotool is not installed";
        }
    }

    /// <summary>The test draws text in the DejaVu font (package fonts-dejavu-core).</summary>
    public bool NeedsFont
    {
        get => _needsFont;
        set
        {
            _needsFont = value;
            if (value && Skip is null && !File.Exists(FontPath)) Skip = $"{FontPath} is not installed";
        }
    }
}
