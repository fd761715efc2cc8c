namespace ContentBuilder.Tests;

/// <summary>Records reports at once, on the reporting thread (Progress&lt;T&gt; would post them later).</summary>
public sealed class ListProgress(List<BuildProgress> list) : IProgress<BuildProgress>
{
    public void Report(BuildProgress value) => list.Add(value);
}
