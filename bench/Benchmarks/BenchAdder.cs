namespace Benchmarks;

/// <summary>A host class with methods only: no instance lookup needs the object, so none runs a Lua function.</summary>
public sealed class BenchAdder
{
    public long AddTo(long a, long b) => a + b;
}
