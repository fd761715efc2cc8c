using Engine.Platform;
using Engine.Scene;
using Kavrogame;
using Sdk.AppleSignIn;
using Sdk.Platform;
using TestSupport;

namespace Host.Tests.platform.social;

/// <summary>
/// A world with a manual Sign in with Apple stand-in and a running <see cref="LuaManager"/> whose scripts define
/// stand-in windows that record every call in "calls".
/// </summary>
internal sealed class AppleBed : IDisposable
{
    /// <summary>
    /// The __index function answers any method name, so an unexpected callback is recorded, not
    /// lost. Only the first argument is kept: IOSGetInfo with "u1" gives "login:IOSGetInfo(u1)",
    /// and a call without arguments gets no parentheses. When the global "fail" is set, the call is
    /// recorded first and raises afterwards.
    /// </summary>
    public const string Windows = """
        calls = {}
        local function view(win)
            return setmetatable({}, { __index = function(_, name)
                return function(self, ...)
                    local entry = win .. ":" .. name
                    if select("#", ...) > 0 then entry = entry .. "(" .. tostring((...)) .. ")" end
                    calls[#calls + 1] = entry
                    if fail then error(fail) end
                end
            end })
        end
        UIWindowNames = { UIAccountLogin = "UIAccountLogin", UISetting = "UISetting", UICommonTip = "UICommonTip" }
        local windows = { UIAccountLogin = { View = view("login") }, UISetting = { View = view("setting") } }
        UIManager = {}
        function UIManager:GetInstance() return UIManager end
        function UIManager:GetWindow(id) return windows[id] end
        function UIManager:OpenWindow(id, _, text) calls[#calls + 1] = "open:" .. id .. ":" .. text end
        """;

    public AppleBed(bool supported = true)
    {
        // The flag is static and outlives a bed, so it is reset here and again in Dispose.
        AppleLoginManager.isFromLogin = false;
        World = new TestWorld();
        World.World.BindMainThread();
        Sdk = new DesktopAppleSignInSdk(World.World, new AppleSignInOptions { Supported = supported, LatencyMs = 0 }, SdkMode.Manual);
        PlatformSdks.For(World.World).Set<IAppleSignInSdk>(Sdk);
        Lua = new SceneObject("Lua").AddComponent<LuaManager>();
        Lua.SafeDoString(Windows);
        // Created last, so that the tests count only errors logged after the setup.
        Logs = new LogCapture();
    }

    public TestWorld World { get; }
    public DesktopAppleSignInSdk Sdk { get; }
    public LuaManager Lua { get; }
    public LogCapture Logs { get; }

    public object? Run(string chunk) => Lua.DoString(chunk, "test").FirstOrDefault();

    /// <summary>
    /// Gives an empty string when nothing was called, which the tests use to prove silence.
    /// </summary>
    public string Calls() => (string)Run("return table.concat(calls, '|')")!;

    /// <summary>Starts a sign-in from the scripts and gives its pending plug-in call.</summary>
    public SdkCall<AppleSignInResult> Started(bool fromLogin)
    {
        Run($"CS.Kavrogame.AppleLoginManager.Login({(fromLogin ? "true" : "false")})");
        return Sdk.Pending.Next<AppleSignInResult>("LoginWithAppleId");
    }

    public void SignIn(bool fromLogin, AppleSignInResult result)
    {
        // Completing only queues the result; without the step no callback would run and no
        // preference would be written.
        Started(fromLogin).Complete(result);
        World.Step();
    }

    /// <summary>
    /// The marker keeps a missing key apart from a stored empty text, a difference several tests
    /// rely on.
    /// </summary>
    public static string Pref(string key) => Prefs.HasKey(key) ? Prefs.GetString(key) : "<none>";

    public void Dispose()
    {
        Logs.Dispose();
        // HasInstance is asked first because a test may never have created a manager.
        if (AppleLoginManager.HasInstance) AppleLoginManager.Instance.DestroySelf();
        if (LuaManager.HasInstance) LuaManager.Instance.DestroySelf();
        AppleLoginManager.isFromLogin = false;
        World.Dispose();
    }
}
