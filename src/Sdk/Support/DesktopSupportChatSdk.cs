using Engine.Core;
using Engine.Diagnostics;
using Sdk.Platform;

namespace Sdk.Support;

/// <summary>
/// Desktop stand-in of the support chat SDK. Auto mode reports itself initialised on a worker one latency after
/// <see cref="Initialize"/> and, once polling started, reports the unread count on a worker every
/// <see cref="SupportOptions.PollSeconds"/> of the world's real time (checked each frame); opening a conversation
/// reads the messages. Manual mode does neither: a test calls <see cref="CompleteInitialization"/> and
/// <see cref="ReportUnread"/> from the thread it chooses. Either way the built records are kept and journaled,
/// the app key journaled as "***", and <see cref="ShowRaises"/> makes showing a conversation raise.
/// </summary>
public sealed class DesktopSupportChatSdk : DesktopSdk, ISupportChatSdk
{
    public const string SdkName = "Support";

    private readonly List<ConversationConfig> _shown = [];
    private readonly List<UserConfig> _users = [];
    private readonly object _lock = new();
    private volatile Action? _initialized;
    private volatile Action<int>? _receiver;
    private int _unread;
    private int _initializedDone;
    private int _pollGeneration;

    public DesktopSupportChatSdk(World world, SupportOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs)
    {
        Options = options;
        _unread = options.UnreadCount;
    }

    public SupportOptions Options { get; }

    /// <summary>A raised error for every <see cref="Show"/>; null shows normally.</summary>
    public Exception? ShowRaises { get; set; }

    public IReadOnlyList<ConversationConfig> Shown
    {
        get { lock (_lock) return _shown.ToArray(); }
    }

    public IReadOnlyList<UserConfig> Users
    {
        get { lock (_lock) return _users.ToArray(); }
    }

    public int UnreadCount => Volatile.Read(ref _unread);

    public bool IsInitialized => Volatile.Read(ref _initializedDone) != 0;

    /// <summary>How many pollings are running: a restart replaces the running one.</summary>
    public int ActivePollings => _receiver is null ? 0 : 1;

    public void Initialize(string domain, string appKey, string appId)
    {
        Journal.Write(SdkName, "Initialize", new("domain", domain), new("appKey", SdkJournal.Masked), new("appId", appId));
        if (Mode == SdkMode.Auto) Delivery.OnWorker(CompleteInitialization);
    }

    public void SetOnInitializedCallback(Action callback)
    {
        _initialized = callback;
        // A callback set after the SDK finished still hears of it.
        if (IsInitialized) Delivery.OnWorker(callback);
    }

    public void Show(ConversationConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (ShowRaises is { } raise) throw raise;
        lock (_lock) _shown.Add(config);
        Journal.Write(SdkName, "Show", new("alwaysShowHumanSupportButtonInBotPage", config.AlwaysShowHumanSupportButtonInBotPage),
            new("intent", config.Intent.ToString()), new("welcomeMessage", config.WelcomeMessage));
        Log.Info($"support conversation opened ({config.Intent})");
        Volatile.Write(ref _unread, 0);
    }

    public void UpdateUserInfo(UserConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_lock) _users.Add(config);
        Journal.Write(SdkName, "UpdateUserInfo", new("userId", config.UserId), new("userTags", config.UserTags), new("customData", config.CustomData));
        Log.Info($"support user info updated for {config.UserId}");
    }

    public void StartUnreadMessageCountPolling(Action<int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _receiver = callback;
        var generation = Interlocked.Increment(ref _pollGeneration);
        Journal.Write(SdkName, "StartUnreadMessageCountPolling");
        if (Mode == SdkMode.Auto) World.Scheduler.Post(_ => StartPollWait(generation), null);
    }

    /// <summary>Adds one unread message (the debug page's "Add support message").</summary>
    public void AddMessage() => Interlocked.Increment(ref _unread);

    /// <summary>Reports the SDK initialised on the calling thread.</summary>
    public void CompleteInitialization()
    {
        Interlocked.Exchange(ref _initializedDone, 1);
        _initialized?.Invoke();
    }

    /// <summary>Hands a count to the polling's receiver on the calling thread; nothing before polling started.</summary>
    public void ReportUnread(int count) => _receiver?.Invoke(count);

    private double DueIn() => World.Time.RealtimeSinceStartup + Options.PollSeconds;

    /// <summary>One frame wait per polling; it ends when a restart replaces its polling.</summary>
    private void StartPollWait(int generation)
    {
        var time = World.Time;
        var due = DueIn();
        World.Scheduler.AddWait(new PollWait(() =>
        {
            if (Volatile.Read(ref _pollGeneration) != generation) return true;
            if (time.RealtimeSinceStartup < due) return false;
            due = DueIn();
            var receiver = _receiver;
            var count = UnreadCount;
            if (receiver is not null) Task.Run(() => receiver(count));
            return false;
        }));
    }

    private sealed class PollWait(Func<bool> poll) : Engine.Tasks.IFrameWait
    {
        public bool Poll() => poll();
    }
}
