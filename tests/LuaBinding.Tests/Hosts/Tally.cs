namespace LuaBinding.Tests.Hosts;

/// <summary>A class exposed with methods only (no property, field or indexer).</summary>
public sealed class Tally
{
    private long _total;

    public void Add(long amount) => _total += amount;

    public long Total() => _total;

    public long Secret() => -1;
}
