using Engine.Core;
using Sdk.Platform;

namespace Sdk.Push;

/// <summary>
/// Desktop stand-in of the push SDK. Auto mode finishes the dependency check on a worker with
/// <see cref="PushOptions.DependencyStatus"/> after the latency, and raises the device's token on a worker as soon
/// as a token handler is added; the token ("desktop-push-" and a random id) is made once per data folder. Manual
/// mode keeps each check in <see cref="DesktopSdk.Pending"/> ("CheckAndFixDependencies", answered with the task
/// the check ends as) and raises tokens and messages only when a test calls <see cref="RaiseToken"/> or
/// <see cref="RaiseMessage"/>, from any thread. Topics go to the journal. Handlers may be added and raised from
/// any thread at once: the handler lists are swapped atomically.
/// </summary>
public sealed class DesktopPushMessagingSdk : DesktopSdk, IPushMessagingSdk
{
    public const string SdkName = "Push";
    public const string TokenFileName = "push-token.txt";
    public const string TokenPrefix = "desktop-push-";

    private readonly Lazy<string> _token;
    private EventHandler<TokenReceivedEventArgs>? _tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? _messageHandlers;

    public DesktopPushMessagingSdk(World world, PushOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, (options ?? throw new ArgumentNullException(nameof(options))).LatencyMs)
    {
        Options = options;
        _token = new Lazy<string>(() => LoadOrMakeToken(options.Folder), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public PushOptions Options { get; }

    /// <summary>This device's token, made on first use.</summary>
    public string Token => _token.Value;

    public PushApp DefaultInstance { get; } = new("[DEFAULT]");

    /// <summary>Runs on the adding thread right after a token handler is added, before the add returns.</summary>
    public Action? OnTokenHandlerAdded { get; set; }

    public int TokenHandlerCount => _tokenHandlers?.GetInvocationList().Length ?? 0;

    public int MessageHandlerCount => _messageHandlers?.GetInvocationList().Length ?? 0;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Mode == SdkMode.Manual)
            Pending.Add(new SdkCall<Task<DependencyStatus>>("CheckAndFixDependencies", [], outcome => check.TrySetFromTask(outcome)));
        else Delivery.OnWorker(() => check.TrySetResult(Options.DependencyStatus));
        return check.Task;
    }

    public event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            Swap(ref _tokenHandlers, h => h + value);
            OnTokenHandlerAdded?.Invoke();
            if (Mode == SdkMode.Auto && value is not null)
                Delivery.OnWorker(() => value(this, new TokenReceivedEventArgs(Token)));
        }
        remove => Swap(ref _tokenHandlers, h => h - value);
    }

    public event EventHandler<MessageReceivedEventArgs> MessageReceived
    {
        add => Swap(ref _messageHandlers, h => h + value);
        remove => Swap(ref _messageHandlers, h => h - value);
    }

    public Task SubscribeAsync(string topic)
    {
        Journal.Write(SdkName, "Subscribe", new KeyValuePair<string, object?>("topic", topic));
        return Task.CompletedTask;
    }

    public Task UnsubscribeAsync(string topic)
    {
        Journal.Write(SdkName, "Unsubscribe", new KeyValuePair<string, object?>("topic", topic));
        return Task.CompletedTask;
    }

    /// <summary>Raises a token on the calling thread to the handlers added so far.</summary>
    public void RaiseToken(string token) => Volatile.Read(ref _tokenHandlers)?.Invoke(this, new TokenReceivedEventArgs(token));

    /// <summary>Raises a message on the calling thread to the handlers added so far.</summary>
    public void RaiseMessage(IReadOnlyDictionary<string, string>? data = null) =>
        Volatile.Read(ref _messageHandlers)?.Invoke(this, new MessageReceivedEventArgs(data ?? new Dictionary<string, string>()));

    private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        while (true)
        {
            var seen = Volatile.Read(ref field);
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, change(seen), seen), seen)) return;
        }
    }

    private static string LoadOrMakeToken(string? folder)
    {
        static string Make() => TokenPrefix + Guid.NewGuid().ToString("N");
        return folder is null ? Make() : KeptId.LoadOrCreate(folder, TokenFileName, Make);
    }
}
