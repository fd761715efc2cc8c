namespace Benchmarks;

/// <summary>A timed harness that prints its own figures, run as <c>dotnet run -c Release --project bench/Benchmarks -- NAME</c>.</summary>
public interface IHarness
{
    /// <summary>The name given on the command line (case-insensitive).</summary>
    string Name { get; }

    /// <summary>Runs the harness with the remaining arguments; the process exit code.</summary>
    int Run(string[] args);
}
