namespace ContentBuilder;

/// <summary>Reports the build's steps, numbered, to an optional progress sink.</summary>
internal sealed class StepCounter(IProgress<BuildProgress>? progress, int total)
{
    private int _completed = -1;

    public void Next(string step)
    {
        _completed++;
        progress?.Report(new BuildProgress(_completed, total, step));
    }

    public void Done() => progress?.Report(new BuildProgress(total, total, "done"));
}
