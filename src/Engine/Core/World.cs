using System.Diagnostics.CodeAnalysis;
using Engine.Input;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// One running engine: scene, frame loop, time, scheduler and platform services. <see cref="Current"/> is the
/// world whose main thread calls it, else the most recently created one; the static facades
/// (<see cref="Time"/>, <see cref="Application"/>, ...) read it. The thread that creates the world is its main
/// thread and gets the world's synchronization context.
/// </summary>
public sealed class World : IDisposable
{
    private static World? s_current;
    // Lets worlds run side by side on their own threads (tests in parallel) without reading each other's state.
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "thread statics are t_camelCase")] private static World? t_current;
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly SynchronizationContext? _previousContext;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime(options.Clock ?? new SystemClock());
        Scheduler = new FrameScheduler(() => IsMainThread);
        Scene = new Scene.Scene(this);
        Input = new InputState();
        App = new ApplicationServices(this, options);
        Preferences = new Preferences(Path.Combine(App.PersistentDataPath, options.PreferencesFileName));
        Loop = new FrameLoop(this);
        SynchronizationContext = new MainThreadSynchronizationContext(Scheduler, this);
        _previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        Diagnostics.Log.BindMainThread();
        s_current = this;
        t_current = this;
    }

    /// <summary>
    /// The world the static facades use: the one whose main thread is the caller, else the most recently created.
    /// </summary>
    public static World Current => Resolve() ?? throw new InvalidOperationException("no engine world is running");

    public static bool HasCurrent => Resolve() is not null;

    public GameTime Time { get; }
    public FrameScheduler Scheduler { get; }
    public Scene.Scene Scene { get; }
    public InputState Input { get; }
    public ApplicationServices App { get; }
    public Preferences Preferences { get; }
    public FrameLoop Loop { get; }
    public Services Services { get; } = new();
    public MainThreadSynchronizationContext SynchronizationContext { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Makes the calling thread the main thread: the one the log raises its event on and whose
    /// synchronization context resumes awaits on the frame loop. Hosts that create the world on another
    /// thread than the one that runs the frames call this from the frame thread.
    /// </summary>
    public void BindMainThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        t_current = this;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        Diagnostics.Log.BindMainThread();
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Destroys every object (their destroy hooks run) and releases the world.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Scene.Clear();
        Preferences.Save();
        if (ReferenceEquals(s_current, this)) s_current = null;
        if (ReferenceEquals(t_current, this)) t_current = null;
        if (ReferenceEquals(System.Threading.SynchronizationContext.Current, SynchronizationContext))
            System.Threading.SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private static World? Resolve() => t_current is { IsDisposed: false, IsMainThread: true } own ? own : s_current;
}
