using Engine.Scene;
using Kavrogame;
using Sdk.Analytics;
using Sdk.DebugConsole;
using TestSupport;

namespace Host.Tests.platform.services;

/// <summary>A test world with the manual service stand-ins, fresh bridges, a Lua environment and a log capture of every thread.</summary>
internal sealed class ServicesBed : IDisposable
{
    public ServicesBed()
    {
        World = new TestWorld();
        World.World.BindMainThread();
        ServiceBridges.ResetForNewWorld();
        AnalyticsService.ResetAll();
        DebugConsole.Clear();
        DebugOptions.Reset();
        Logs = new LogCapture(_ => true);
    }

    public TestWorld World { get; }
    public ManualSdks Sdks => World.Sdks;
    public LogCapture Logs { get; }

    private LuaManager? _lua;

    public LuaManager Lua => _lua ??= new SceneObject("Lua").AddComponent<LuaManager>();

    public object? Run(string chunk) => Lua.DoString(chunk, "test").FirstOrDefault();

    /// <summary>Waits for work a worker thread finishes (a continuation), not for time.</summary>
    public static void WaitFor(Task task) => task.Wait();

    public static GameEntry NewEntry(BuildMode mode = BuildMode.Development)
    {
        var obj = new SceneObject("GameEntry");
        obj.SetActive(false);
        var entry = obj.AddComponent<GameEntry>();
        entry.BuildMode = mode;
        entry.ResourceServerMode = (ResourceServer)99; // the first frame asks no server
        obj.SetActive(true);
        return entry;
    }

    public void Dispose()
    {
        Logs.Dispose();
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        ServiceBridges.ResetForNewWorld();
        DebugOptions.Reset();
        DebugConsole.Clear();
        World.Dispose();
    }
}
