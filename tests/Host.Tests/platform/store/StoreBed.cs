using Engine.Diagnostics;
using Engine.Scene;
using Kavrogame;
using LuaBinding;
using Sdk.Analytics;
using Sdk.Store;
using TestSupport;

namespace Host.Tests.platform.store;

/// <summary>
/// A world with the manual store stand-in, a started "Store" component and a Lua environment whose handlers record
/// what the bridge hands them in "seen" ("init:true", "ok:P T 1 O", "fail:text").
/// </summary>
internal sealed class StoreBed : IDisposable
{
    public const string Handlers = """
        seen = {}
        store = CS.Kavrogame.StorePanelPurchaseManager.Instance
        store:SetPurchaseSuccessCallBack(function(t) seen[#seen + 1] = "ok:" .. t; if raise then error("handler broke") end end)
        store:SetPurchaseFailedCallBack(function(t) seen[#seen + 1] = "fail:" .. t end)
        store:SetPurchaseInitializeCallBack(function(t) seen[#seen + 1] = "init:" .. t end)
        """;

    public StoreBed(string platform = "Android")
    {
        ResetStatics();
        AnalyticsService.ResetAll();
        World = new TestWorld();
        World.World.BindMainThread();
        World.World.App.PlatformName = platform;
        HostLuaRegistration.EnsureRegistered();
        Manager = new SceneObject("Store").AddComponent<StorePanelPurchaseManager>();
        World.Step(); // Start makes the builder
        Lua = new LuaEnv();
        Lua.DoString(Handlers);
        Lua.DoString("store:AddProduct({ 'P', 'Q' })");
        Logs = new LogCapture();
    }

    public TestWorld World { get; }
    public DesktopStoreSdk Sdk => World.Sdks.Store;
    public StorePanelPurchaseManager Manager { get; }
    public LuaEnv Lua { get; private set; }
    public LogCapture Logs { get; }

    public object? Run(string chunk) => Lua.DoString(chunk).FirstOrDefault();

    public string Seen() => (string)Run("return table.concat(seen, '|')")!;

    public void ClearSeen() => Run("seen = {}");

    /// <summary>Disposes the scripts, as a restart does; the handlers they set stay behind, inert.</summary>
    public void EndScripts() => Lua.Dispose();

    /// <summary>Starts new scripts that set their own handlers.</summary>
    public void NewScripts()
    {
        if (!Lua.IsDisposed) Lua.Dispose();
        Lua = new LuaEnv();
        Lua.DoString(Handlers);
    }

    public void Init() => Run("CS.Kavrogame.StorePanelPurchaseManager.Init()");

    public void Initialized()
    {
        Init();
        Sdk.Pending.Next<StoreInitOutcome>("Initialize").Complete(StoreInitOutcome.Success);
    }

    public SdkCallOfPurchase Buy(string id)
    {
        Run($"CS.Kavrogame.StorePanelPurchaseManager.onPurchaseClicked('{id}')");
        return new SdkCallOfPurchase(Sdk.Pending.Next<StorePurchaseOutcome>("Purchase"));
    }

    public static void ResetStatics()
    {
        StorePanelPurchaseManager.Instance = null;
        StorePanelPurchaseManager.isInited = false;
        StorePanelPurchaseManager.isInitializing = false;
        StorePanelPurchaseManager.builder = null;
    }

    public void Dispose()
    {
        Logs.Dispose();
        if (!Lua.IsDisposed) Lua.Dispose();
        ResetStatics();
        World.Dispose();
        Log.DispatchPending();
    }
}

/// <summary>A waiting purchase of the manual store.</summary>
internal sealed class SdkCallOfPurchase(Sdk.Platform.SdkCall<StorePurchaseOutcome> call)
{
    public void Bought(string? receipt = null) => call.Complete(StorePurchaseOutcome.Success(receipt));

    public void Failed(PurchaseFailureReason reason) => call.Complete(StorePurchaseOutcome.Failed(reason));
}
