using Engine.Core;

namespace Sdk.Platform;

/// <summary>
/// The platform SDKs of one world, looked up by their interface at call time, and the journal they share.
/// The App sets them before it builds the boot scene; each test world sets its own. Main thread sets;
/// any thread may look up.
/// </summary>
public sealed class PlatformSdks
{
    /// <summary>The folder, under the persistent folder, that holds every file of the stand-ins.</summary>
    public const string FolderName = "sdk";

    /// <summary>The journal's file name inside <see cref="FolderName"/>.</summary>
    public const string JournalFileName = "journal.jsonl";

    private readonly Dictionary<Type, object> _sdks = [];
    private readonly object _lock = new();

    public PlatformSdks(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Folder = Path.Combine(world.App.PersistentDataPath, FolderName);
        Journal = new SdkJournal(Path.Combine(Folder, JournalFileName));
    }

    /// <summary>The stand-ins' folder in this world's persistent folder.</summary>
    public string Folder { get; }

    public SdkJournal Journal { get; }

    /// <summary>The SDKs of a world, made on first use.</summary>
    public static PlatformSdks For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (world.Services)
        {
            if (world.Services.Find<PlatformSdks>() is { } existing) return existing;
            var made = new PlatformSdks(world);
            world.Services.Set(made);
            return made;
        }
    }

    /// <summary>The SDKs of the current world.</summary>
    public static PlatformSdks Current => For(World.Current);

    /// <summary>Sets (or replaces) the SDK behind interface <typeparamref name="T"/>.</summary>
    public void Set<T>(T sdk) where T : class
    {
        ArgumentNullException.ThrowIfNull(sdk);
        lock (_lock) _sdks[typeof(T)] = sdk;
    }

    public T? Find<T>() where T : class
    {
        lock (_lock) return _sdks.TryGetValue(typeof(T), out var sdk) ? (T)sdk : null;
    }

    /// <exception cref="InvalidOperationException">No SDK of the kind is set for this world.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is set for this world (PlatformSdks.Set)");
}
