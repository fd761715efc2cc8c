namespace ContentBuilder;

/// <summary>Writes each build step as one line, such as "[3/9] bundle ui_common (group 0)".</summary>
public sealed class WriterProgress(TextWriter output) : IProgress<BuildProgress>
{
    public void Report(BuildProgress value)
    {
        lock (output) output.WriteLine(value.ToString());
    }
}
