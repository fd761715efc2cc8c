namespace Benchmarks;

/// <summary>The host class the call benchmarks expose to Lua.</summary>
public sealed class BenchCalc
{
    public static long Add(long a, long b) => a + b;

    public long Offset { get; set; }

    public long AddTo(long a, long b) => a + b + Offset;
}
