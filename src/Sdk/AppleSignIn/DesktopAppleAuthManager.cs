/*
 * Turns each login into a queued callback that runs only inside Update, so no answer arrives
 * unless the owner keeps calling it. Auto mode takes the answer from the SDK at once and gives it
 * a due time, while manual mode queues it when the pending call is answered. The lock guards the
 * list, since logins may come from other threads.
 */
using Sdk.Platform;

namespace Sdk.AppleSignIn;

/// <summary>A stand-in manager: answers queue here, due at a real time, and <see cref="Update"/> hands out the due ones in order.</summary>
internal sealed class DesktopAppleAuthManager(DesktopAppleSignInSdk sdk) : IAppleAuthManager
{
    private readonly List<(double Due, Action Deliver)> _answers = [];
    private readonly object _lock = new();

    public void LoginWithAppleId(AppleLoginArgs args, Action<AppleIdCredential> successCallback, Action<AppleSignInError> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        void Queue(AppleSignInResult result, double due)
        {
            // A result with neither credential nor error is reported as error 1000.
            Action deliver = result.Credential is { } credential
                ? () => successCallback(credential)
                : () => errorCallback(result.Error ?? new AppleSignInError(1000));
            lock (_lock) _answers.Add((due, deliver));
        }
        if (sdk.Mode == SdkMode.Manual)
        {
            // Due time 0 has already passed, so a manual answer goes out at the next Update.
            sdk.Pending.Add(new SdkCall<AppleSignInResult>("LoginWithAppleId",
                [new("options", args.Options), new("nonce", args.Nonce), new("state", args.State)], r => Queue(r, 0)));
            return;
        }
        Queue(sdk.Answer(), sdk.Delivery.DueFromNow());
    }

    public void Update()
    {
        var now = sdk.World.Time.RealtimeSinceStartup;
        List<Action> due;
        lock (_lock)
        {
            // Copying and removing use the same time under one lock, so no answer is lost or
            // delivered twice.
            due = _answers.Where(a => a.Due <= now).Select(a => a.Deliver).ToList();
            _answers.RemoveAll(a => a.Due <= now);
        }
        // Callbacks run outside the lock on a copied list, so one may log in again; its answer
        // waits for a later Update.
        foreach (var deliver in due) deliver();
    }
}
