namespace Kavrogame.Quality;

/// <summary>The settings of the three graphics levels, a data asset of the content: entry 0 serves level 1.</summary>
public sealed class QualitySettings
{
    /// <summary>The levels the manager needs an entry for.</summary>
    public const int LevelCount = 3;

    public QualitySetting[] Settings = [];

    /// <summary>The entry at position <paramref name="level"/> − 1.</summary>
    public QualitySetting GetSetting(int level) => Settings[level - 1];

    /// <summary>True when every level has an entry (extra entries are never read).</summary>
    public bool HasEveryLevel => Settings is { Length: >= LevelCount } settings && settings.Take(LevelCount).All(s => s is not null);
}
