namespace Sdk.Platform;

/// <summary>
/// A call of a manual-mode stand-in that waits for its result: its name and arguments as they were at the call.
/// A test completes it once, from whichever thread the real SDK would answer on.
/// </summary>
public abstract class SdkCall
{
    private int _done;

    protected SdkCall(string name, IReadOnlyList<KeyValuePair<string, object?>> arguments)
    {
        Name = name;
        Arguments = arguments;
    }

    public string Name { get; }

    public IReadOnlyList<KeyValuePair<string, object?>> Arguments { get; }

    public object? this[string argument] => Arguments.FirstOrDefault(a => a.Key == argument).Value;

    public bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>Marks the call answered; a second answer is a test's fault.</summary>
    protected void MarkDone()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) throw new InvalidOperationException($"{Name} was already answered");
    }
}
