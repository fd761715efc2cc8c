using Sdk.Platform;
using Sdk.Push;

namespace Kavrogame;

/// <summary>
/// Connects the push SDK: checks its dependencies, then keeps the latest token and whether a message arrived,
/// and passes topic requests on. The check's continuation and the SDK's events run on SDK worker threads and
/// only write the volatile fields the scripts poll; nothing locks. A plain class: <see cref="Instance"/> only
/// constructs, so the check starts when <see cref="Init"/> is called and only then.
/// </summary>
public sealed class FirebaseManager
{
    public const string DependencyErrorFormat = "Could not resolve all Firebase dependencies: {0}";

    private static FirebaseManager? s_instance;

    // Written by the check's continuation (a worker) and read there again by the topic calls.
    private volatile PushApp? _app;
    private volatile IPushMessagingSdk? _sdk;

    public volatile bool isReady;
    public volatile string? userToken;
    public volatile bool isOpenAppByNotification;

    public static FirebaseManager Instance => s_instance ??= new FirebaseManager();

    /// <summary>The push SDK's default application, kept once the check passed.</summary>
    public PushApp? App => _app;

    /// <summary>The continuation of the latest check; done once its outcome is in the fields and the log.</summary>
    internal Task? LastCheck { get; private set; }

    /// <summary>Forgets the instance, so a new world starts from a fresh bridge.</summary>
    internal static void Reset() => s_instance = null;

    /// <summary>Starts the dependency check; returns at once. Calling it again checks again and adds the handlers again.</summary>
    public void Init()
    {
        var sdk = PlatformSdks.Current.Find<IPushMessagingSdk>();
        Task<DependencyStatus> check;
        try
        {
            check = sdk?.CheckAndFixDependenciesAsync()
                ?? Task.FromException<DependencyStatus>(new InvalidOperationException("no push SDK is set for this world"));
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        LastCheck = check.ContinueWith(done => OnDependencyCheck(sdk, done), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The check's continuation. A faulted or cancelled check counts as a failed one: one error line, not ready.
    /// Ready is set before the handlers are added, because the SDK hands the token over once per run, often while
    /// the handler is still being added; the handlers still ignore events while not ready.
    /// </summary>
    private void OnDependencyCheck(IPushMessagingSdk? sdk, Task<DependencyStatus> done)
    {
        try
        {
            if (!done.IsCompletedSuccessfully)
            {
                var reason = done.IsCanceled
                    ? new TaskCanceledException(done).Message
                    : (done.Exception?.InnerException ?? done.Exception)?.Message;
                Logger.LogError(string.Format(DependencyErrorFormat, reason));
                return;
            }
            var status = done.Result;
            if (status != DependencyStatus.Available)
            {
                Logger.LogErrorFormat(DependencyErrorFormat, status);
                return;
            }
            _app = sdk!.DefaultInstance;
            _sdk = sdk;
            isReady = true;
            sdk.TokenReceived += OnTokenReceived;
            sdk.MessageReceived += OnMessageReceived;
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format(DependencyErrorFormat, e.Message));
        }
    }

    /// <summary>Subscribes a topic once ready; the result is not awaited.</summary>
    public void AddTopic(string topic)
    {
        if (!isReady) return;
        _ = _sdk?.SubscribeAsync(topic);
    }

    public void RemoveTopic(string topic)
    {
        if (!isReady) return;
        _ = _sdk?.UnsubscribeAsync(topic);
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        if (!isReady) return;
        userToken = token.Token;
    }

    /// <summary>Any message counts; the message itself is not read.</summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        if (!isReady) return;
        isOpenAppByNotification = true;
    }
}
