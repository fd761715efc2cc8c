namespace Sdk.Platform;

/// <summary>The calls of a manual-mode stand-in still waiting for a test to answer them, in call order. Any thread.</summary>
public sealed class SdkPendingCalls
{
    private readonly List<SdkCall> _calls = [];
    private readonly object _lock = new();

    internal void Add(SdkCall call)
    {
        lock (_lock) _calls.Add(call);
    }

    /// <summary>The calls not answered yet.</summary>
    public IReadOnlyList<SdkCall> All
    {
        get { lock (_lock) return _calls.Where(c => !c.IsDone).ToArray(); }
    }

    /// <summary>The oldest unanswered call of a name.</summary>
    /// <exception cref="InvalidOperationException">None is waiting.</exception>
    public SdkCall<TResult> Next<TResult>(string name) =>
        All.OfType<SdkCall<TResult>>().FirstOrDefault(c => c.Name == name)
        ?? throw new InvalidOperationException($"no pending {name} call");

    public int Count(string name) => All.Count(c => c.Name == name);
}
