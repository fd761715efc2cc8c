namespace ContentBuilder;

/// <summary>One step of a build: <paramref name="Completed"/> of <paramref name="Total"/> steps are done and <paramref name="Step"/> starts.</summary>
public readonly record struct BuildProgress(int Completed, int Total, string Step)
{
    public override string ToString() => $"[{Completed}/{Total}] {Step}";
}
