namespace Kavrogame.Quality;

/// <summary>What one graphics level means: the rendering resolution (authored for a landscape screen) and the detail levels.</summary>
public sealed class QualitySetting
{
    /// <summary>The level the entry is meant for; informative only, entries are found by position.</summary>
    public int Level;

    /// <summary>Long side of the target resolution in pixels.</summary>
    public int ResolutionWidth;

    /// <summary>Short side of the target resolution in pixels.</summary>
    public int ResolutionHeight;

    public int ParticleLevel;

    public int SpineLevel;
}
