/*
 * Answers Java-style calls by name from the bridge's options, with no Java machine behind them.
 * Both Call overloads go through Invoke, which matches the object's Kind and the method name and
 * returns a plain value, null or a new object on the same bridge. The constructor and the first
 * Dispose report to the bridge, so its count is right only if callers dispose each object they are
 * handed.
 */
namespace Sdk.Android;

/// <summary>One live Java object of the desktop bridge; counted live until disposed.</summary>
internal sealed class DesktopJavaObject : IJavaObject
{
    private readonly DesktopAndroidBridge _bridge;
    private int _disposed;

    public DesktopJavaObject(DesktopAndroidBridge bridge, JavaKind kind, string? package = null)
    {
        _bridge = bridge;
        Kind = kind;
        Package = package;
        bridge.Created();
    }

    public JavaKind Kind { get; }

    /// <summary>The package of a launch intent or package entry.</summary>
    public string? Package { get; }

    /// <summary>
    /// The result is cast straight from object, so T must be the exact boxed type: "size" gives an
    /// int, and asking for a long throws InvalidCastException.
    /// </summary>
    public T Call<T>(string method, params object?[] args) => (T)Invoke(method, args)!;

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Get<T>(string field)
    {
        _bridge.Check(field);
        if (Kind == JavaKind.PackageInfo && field == "packageName") return (T)(object)Package!;
        throw new InvalidOperationException($"no field {field} on {Kind}");
    }

    public void Dispose()
    {
        // The exchange lets only the first Dispose report, even when two threads race, so an
        // object is never released twice in the count.
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _bridge.Released();
    }

    private object? Invoke(string method, object?[] args)
    {
        if (Volatile.Read(ref _disposed) != 0) throw new ObjectDisposedException(Kind.ToString());
        _bridge.Check(method);
        var o = _bridge.Options;
        // An intent without a package is the activity's own and answers from the options; one with
        // a package is a launch intent, with the main action and no type or text.
        return (Kind, method) switch
        {
            (JavaKind.Activity, "getIntent") => new DesktopJavaObject(_bridge, JavaKind.Intent),
            (JavaKind.Activity, "getPackageManager") => new DesktopJavaObject(_bridge, JavaKind.PackageManager),
            (JavaKind.Activity, "startActivity") => _bridge.Start((DesktopJavaObject)args[0]!),
            (JavaKind.Intent, "getAction") => Package is null ? o.IntentAction : AndroidOptions.ActionMain,
            (JavaKind.Intent, "getType") => Package is null ? o.IntentType : null,
            (JavaKind.Intent, "getStringExtra") => Package is null && (string?)args[0] == AndroidOptions.ExtraText ? o.IntentText : null,
            (JavaKind.PackageManager, "getInstalledPackages") => new DesktopJavaObject(_bridge, JavaKind.PackageList),
            (JavaKind.PackageManager, "getLaunchIntentForPackage") => o.LaunchablePackages.Contains((string)args[0]!)
                ? new DesktopJavaObject(_bridge, JavaKind.Intent, (string)args[0]!)
                : null,
            (JavaKind.PackageList, "size") => o.InstalledPackages.Count,
            (JavaKind.PackageList, "get") => new DesktopJavaObject(_bridge, JavaKind.PackageInfo, o.InstalledPackages[(int)args[0]!]),
            _ => throw new InvalidOperationException($"no method {method} on {Kind}"),
        };
    }
}
