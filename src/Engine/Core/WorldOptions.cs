namespace Engine.Core;

/// <summary>How a world is set up: its clock, folders and the identity it reports.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    /// <summary>Writable folder for preferences, caches and logs; created when missing.</summary>
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "gamehost-data");

    /// <summary>Read-only folder of the content shipped with the application.</summary>
    public string PackagePath { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");

    public string Version { get; init; } = "1.0.0";

    public string PreferencesFileName { get; init; } = "preferences.json";

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float Dpi { get; init; } = 96;
}
