namespace Sdk.Ads;

/// <summary>An ad request; the default one (built empty) carries no keywords or extras.</summary>
public sealed class AdRequest
{
    internal AdRequest() { }

    /// <summary>Builds ad requests.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
