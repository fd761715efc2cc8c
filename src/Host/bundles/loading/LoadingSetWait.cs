using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Tasks;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// Waits for a key of one of the loading sets (a group id, a bundle name) and takes it: tested once per frame at
/// the update stage, first at the next one, and the test and the take are one step, so no other request can come
/// between them. For a bundle the test also looks in the bundle cache, and a bundle cached meanwhile is the result
/// instead of the key. Awaited directly (one object per wait, no task, no closure); the awaiting method resumes
/// inside the poll, on the main thread.
/// </summary>
internal sealed class LoadingSetWait : IFrameWait, ICriticalNotifyCompletion
{
    private readonly HashSet<string> _set;
    private readonly string _key;
    private readonly Dictionary<string, AssetBundleResource>? _cache;
    private Action? _continuation;
    private AssetBundleResource? _cached;

    private LoadingSetWait(HashSet<string> set, string key, Dictionary<string, AssetBundleResource>? cache)
    {
        _set = set;
        _key = key;
        _cache = cache;
        World.Current.Scheduler.AddWait(this);
    }

    public bool IsCompleted { get; private set; }

    /// <summary>Completes once <paramref name="key"/> is taken in <paramref name="set"/>.</summary>
    public static LoadingSetWait Take(HashSet<string> set, string key) => new(set, key, null);

    /// <summary>Completes with the cached resource of <paramref name="bundleName"/>, or with null once its name is taken.</summary>
    public static LoadingSetWait TakeOrCached(HashSet<string> set, string bundleName, Dictionary<string, AssetBundleResource> cache) =>
        new(set, bundleName, cache);

    public LoadingSetWait GetAwaiter() => this;

    public AssetBundleResource? GetResult() =>
        IsCompleted ? _cached : throw new InvalidOperationException("the wait has not completed");

    public bool Poll()
    {
        if (_set.Contains(_key)) return false;
        if (_cache is null || !_cache.TryGetValue(_key, out _cached)) _set.Add(_key);
        IsCompleted = true;
        var continuation = _continuation;
        _continuation = null;
        continuation?.Invoke();
        return true;
    }

    public void UnsafeOnCompleted(Action continuation) => _continuation = continuation;

    public void OnCompleted(Action continuation)
    {
        var context = ExecutionContext.Capture();
        _continuation = context is null ? continuation : () => ExecutionContext.Run(context, static c => ((Action)c!)(), continuation);
    }
}
