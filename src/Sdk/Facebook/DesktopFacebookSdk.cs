using System.Security.Cryptography;
using Engine.Core;
using Sdk.Platform;

namespace Sdk.Facebook;

/// <summary>
/// Desktop stand-in of the Facebook SDK. Auto mode answers from <see cref="FacebookOptions"/>; manual mode keeps
/// every call with a result in <see cref="DesktopSdk.Pending"/> until a test answers it. Either way a login result carrying a
/// token opens the session and a refresh result replaces its token. Calls without a result, and the Graph queries
/// (tokens masked), go to the journal. Any thread may call; the session is guarded by one lock.
/// </summary>
public sealed partial class DesktopFacebookSdk : DesktopSdk, IFacebookSdk
{
    public const string JournalName = "Facebook";

    private readonly object _lock = new();
    private FacebookAccessToken? _token;
    private bool _initialized;
    private Action<bool>? _hide;

    public DesktopFacebookSdk(World world, FacebookOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs) => Options = options;

    public FacebookOptions Options { get; }

    public bool IsInitialized
    {
        get { lock (_lock) return _initialized; }
    }

    public bool IsLoggedIn
    {
        get { lock (_lock) return _token is not null; }
    }

    public FacebookAccessToken? CurrentAccessToken
    {
        get { lock (_lock) return _token; }
    }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideUnity);
        lock (_lock) _hide = onHideUnity;
        void Deliver(bool initialized)
        {
            lock (_lock) _initialized |= initialized;
            onInitComplete();
        }
        if (Mode == SdkMode.Manual) Pending.Add(new SdkCall<bool>("Init", [], Deliver));
        else Delivery.OnMainThread(() => Deliver(true));
    }

    /// <summary>Raises the hide handler given to <see cref="Init"/> (manual mode only; a desktop game is never hidden).</summary>
    public void RaiseHide(bool isGameShown)
    {
        if (Mode != SdkMode.Manual) throw new InvalidOperationException("only a manual-mode stand-in raises the hide handler");
        Action<bool>? hide;
        lock (_lock) hide = _hide;
        hide?.Invoke(isGameShown);
    }

    public void ActivateApp() => Journal.Write(JournalName, "ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        var copy = permissions.ToArray();
        void Deliver(FacebookLoginResult result)
        {
            if (result.AccessToken is { } token) lock (_lock) _token = token;
            callback(result);
        }
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<FacebookLoginResult>("Login", [new("permissions", copy)], Deliver));
            return;
        }
        var answer = Options.Login switch
        {
            "Success" => FacebookLoginResult.Success(NewToken()),
            "Cancel" => FacebookLoginResult.Cancel(),
            var fail when fail.StartsWith("Fail:", StringComparison.Ordinal) => FacebookLoginResult.Failure(fail["Fail:".Length..]),
            var other => FacebookLoginResult.Failure($"unknown desktop login outcome '{other}'"),
        };
        Delivery.OnWorker(() => Deliver(answer));
    }

    public void LogOut()
    {
        lock (_lock) _token = null;
        Journal.Write(JournalName, "LogOut");
    }

    public void RefreshCurrentAccessToken(Action<FacebookRefreshResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        void Deliver(FacebookRefreshResult result)
        {
            if (result.AccessToken is { } token) lock (_lock) _token = token;
            callback(result);
        }
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<FacebookRefreshResult>("RefreshCurrentAccessToken", [], Deliver));
            return;
        }
        var answer = Options.RefreshGivesToken && IsLoggedIn
            ? new FacebookRefreshResult(null, NewToken())
            : new FacebookRefreshResult("no access token to refresh", null);
        Delivery.OnMainThread(() => Deliver(answer));
    }

    /// <summary>A random token valid for the configured days from the world's wall clock.</summary>
    public FacebookAccessToken NewToken() =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)),
            World.App.Device.WallClock.GetUtcNow().UtcDateTime.AddDays(Options.TokenDays));
}
