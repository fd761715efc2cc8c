using Engine.Diagnostics;
using Kavrogame;
using Kavrogame.FBM;
using LuaBinding;
using Sdk.Facebook;
using Sdk.Platform;
using TestSupport;

namespace Host.Tests.platform.social;

/// <summary>
/// A world with a manual Facebook stand-in, a fresh bridge singleton and a Lua environment whose scripts record
/// what the bridge hands them in the global table "seen".
/// </summary>
internal sealed class FacebookBed : IDisposable
{
    public FacebookBed(SdkMode mode = SdkMode.Manual, FacebookOptions? options = null)
    {
        // Drops any manager left from before, so that GetInstance in the script below makes a
        // fresh one for this world.
        Singleton<FaceBookManager>.Release();
        World = new TestWorld();
        Sdk = new DesktopFacebookSdk(World.World, options ?? new FacebookOptions { LatencyMs = 0 }, mode);
        PlatformSdks.For(World.World).Set<IFacebookSdk>(Sdk);
        HostLuaRegistration.EnsureRegistered();
        Lua = new LuaEnv();
        // Each handler adds its name to the list part of "seen" and keeps its arguments under that
        // name, so a repeated call shows twice in the list.
        Lua.DoString("""
            seen = {}
            fb = CS.Kavrogame.FBM.FaceBookManager.GetInstance()
            local function record(name) return function(...) seen[#seen + 1] = name; seen[name] = { ... } end end
            fb:SetFBsuccessCallback(record("success"))
            fb:SetLoginCancelCallBack(record("cancel"))
            fb:SetLoginFailedCallBack(record("failed"))
            """);
        Logs = new LogCapture();
    }

    public TestWorld World { get; }
    public DesktopFacebookSdk Sdk { get; }
    public LuaEnv Lua { get; }
    public LogCapture Logs { get; }
    public FaceBookManager Manager => FaceBookManager.instance;

    public object? Run(string chunk) => Lua.DoString(chunk).FirstOrDefault();

    /// <summary>The names of the script handlers called so far, in order.</summary>
    public string Seen() => (string)Run("local t = {} for i, n in ipairs(seen) do t[i] = n end return table.concat(t, ',')")!;

    public void Step(int frames = 1) => World.Step(frames);

    public SdkCall<FacebookGraphResult> Graph(string query)
    {
        // Takes the next waiting query and checks its text, so a test that calls this in sequence
        // also fixes the order of the queries.
        var call = Sdk.Pending.Next<FacebookGraphResult>("GraphGet");
        Assert.Equal(query, call["query"]);
        return call;
    }

    public void Dispose()
    {
        Logs.Dispose();
        // Some tests dispose the environment themselves to imitate a restart, hence the question
        // first.
        if (!Lua.IsDisposed) Lua.Dispose();
        Singleton<FaceBookManager>.Release();
        World.Dispose();
        Log.DispatchPending();
    }
}
