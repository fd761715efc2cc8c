namespace Sdk.Platform;

/// <summary>A pending call answered with one <typeparamref name="TResult"/>.</summary>
public sealed class SdkCall<TResult> : SdkCall
{
    private readonly Action<TResult> _deliver;

    public SdkCall(string name, IReadOnlyList<KeyValuePair<string, object?>> arguments, Action<TResult> deliver)
        : base(name, arguments) => _deliver = deliver ?? throw new ArgumentNullException(nameof(deliver));

    /// <summary>Answers on the calling thread.</summary>
    public void Complete(TResult result)
    {
        MarkDone();
        _deliver(result);
    }

    /// <summary>Answers on a worker thread and returns once the answer was handled there.</summary>
    public void CompleteOnWorker(TResult result)
    {
        MarkDone();
        SdkWorker.RunAndWait(() => _deliver(result));
    }
}
