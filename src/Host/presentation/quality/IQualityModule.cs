namespace Kavrogame.Quality.Module;

/// <summary>The device policy: which level a device starts at, and how a rendering resolution is applied.</summary>
public interface IQualityModule
{
    /// <summary>A level 1..3 known now, or 0: the module then applies the level itself later through <see cref="QualityManager.SetLevel"/>.</summary>
    int GetQualityLevel();

    /// <summary>Applies a rendering resolution whose vertical extent is <paramref name="targetHeight"/> pixels.</summary>
    void TrySetResolution(int targetHeight);
}
