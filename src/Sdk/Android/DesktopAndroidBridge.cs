using Engine.Core;
using Sdk.Platform;

namespace Sdk.Android;

/// <summary>
/// Desktop stand-in of the engine's Android bridge: an activity whose intent carries the launch state of the
/// options, a package manager over the options' package lists, and started activities recorded (nothing runs).
/// Every object handed out counts as live until disposed (<see cref="LiveObjects"/>). Any call, by its method or
/// field name ("currentActivity" for the activity itself), raises once it is in <see cref="Raising"/>.
/// </summary>
public sealed class DesktopAndroidBridge : DesktopSdk, IAndroidBridge
{
    public const string SdkName = "Android";

    private readonly List<string> _started = [];
    private int _live;

    public DesktopAndroidBridge(World world, AndroidOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, 0) => Options = options ?? throw new ArgumentNullException(nameof(options));

    public AndroidOptions Options { get; }

    /// <summary>Names of the calls that raise.</summary>
    public HashSet<string> Raising { get; } = [];

    public int LiveObjects => Volatile.Read(ref _live);

    /// <summary>The packages whose launch intents were started, in order.</summary>
    public IReadOnlyList<string> Started => _started;

    public string AbsoluteUrl => Options.LaunchUrl;

    public IJavaObject GetCurrentActivity()
    {
        Check("currentActivity");
        return new DesktopJavaObject(this, JavaKind.Activity);
    }

    public string GetIntentConstant(string name)
    {
        Check(name);
        return name switch
        {
            "ACTION_SEND" => AndroidOptions.ActionSend,
            "EXTRA_TEXT" => AndroidOptions.ExtraText,
            _ => throw new InvalidOperationException($"no intent constant {name}"),
        };
    }

    internal void Check(string call)
    {
        if (Raising.Contains(call)) throw new InvalidOperationException($"java.lang.RuntimeException: {call} failed");
    }

    internal void Created() => Interlocked.Increment(ref _live);

    internal void Released() => Interlocked.Decrement(ref _live);

    internal object? Start(DesktopJavaObject intent)
    {
        var package = intent.Package ?? "(intent)";
        _started.Add(package);
        Journal.Write(SdkName, "startActivity", new KeyValuePair<string, object?>("package", package));
        return null;
    }
}
