using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Tasks;

namespace Kavrogame.Addresssables.ModuleImpl;

/// <summary>
/// Waits for a key of one of the loading sets (a group id, a bundle name) and takes it: tested once per frame at
/// the update stage, first at the next one, and the test and the take are one step, so no other request can come
/// between them. For a bundle the test also looks in the bundle cache, and a bundle cached meanwhile is the result
/// instead of the key. Awaited directly, with no task and no closure; the awaiting method resumes inside the
/// poll, on the main thread. Each wait is awaited exactly once, and its object goes back to a pool when the
/// awaiting method takes the result (the poll that completed it touches it no more after the resume).
/// </summary>
internal sealed class LoadingSetWait : IFrameWait, ICriticalNotifyCompletion
{
    // Main thread only, like the loading sets; it grows to the most waits outstanding at once.
    private static readonly Stack<LoadingSetWait> s_pool = new();

    private HashSet<string> _set = null!;
    private string _key = "";
    private Dictionary<string, AssetBundleResource>? _cache;
    private Action? _continuation;
    private AssetBundleResource? _cached;

    private LoadingSetWait()
    {
    }

    public bool IsCompleted { get; private set; }

    /// <summary>Completes once <paramref name="key"/> is taken in <paramref name="set"/>.</summary>
    public static LoadingSetWait Take(HashSet<string> set, string key) => Start(set, key, null);

    /// <summary>Completes with the cached resource of <paramref name="bundleName"/>, or with null once its name is taken.</summary>
    public static LoadingSetWait TakeOrCached(HashSet<string> set, string bundleName, Dictionary<string, AssetBundleResource> cache) =>
        Start(set, bundleName, cache);

    public LoadingSetWait GetAwaiter() => this;

    public AssetBundleResource? GetResult()
    {
        if (!IsCompleted) throw new InvalidOperationException("the wait has not completed");
        var cached = _cached;
        _set = null!;
        _cache = null;
        _cached = null;
        IsCompleted = false;
        s_pool.Push(this);
        return cached;
    }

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

    private static LoadingSetWait Start(HashSet<string> set, string key, Dictionary<string, AssetBundleResource>? cache)
    {
        var wait = s_pool.TryPop(out var pooled) ? pooled : new LoadingSetWait();
        wait._set = set;
        wait._key = key;
        wait._cache = cache;
        World.Current.Scheduler.AddWait(wait);
        return wait;
    }
}
