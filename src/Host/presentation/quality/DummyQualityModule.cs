namespace Kavrogame.Quality.Module.Impl;

/// <summary>A policy that always answers the highest level and never changes the resolution; the host never creates one.</summary>
public sealed class DummyQualityModule : BaseQualityModule
{
    public override int GetQualityLevel() => 3;

    public override void TrySetResolution(int targetHeight)
    {
    }
}
