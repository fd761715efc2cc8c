using System.Text.Json;
using Sdk.Platform;

namespace Sdk.Facebook;

public sealed partial class DesktopFacebookSdk
{
    /// <summary>
    /// Numbers the successful auto-mode shares, starting with "desktop-post-1"; incremented
    /// atomically because any thread may call.
    /// </summary>
    private int _posts;
    private int _requests;

    public void ShareLink(Uri? contentUrl, string? contentTitle, string? contentDescription, Uri? photoUrl, Action<FacebookShareResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<FacebookShareResult>("ShareLink",
                [new("contentUrl", contentUrl), new("contentTitle", contentTitle), new("contentDescription", contentDescription), new("photoUrl", photoUrl)],
                callback));
            return;
        }
        // "Fail:no network" gives the error "no network". An outcome that matches no case comes
        // back as an error naming it, not as an exception.
        var answer = Options.Share switch
        {
            "Success" => new FacebookShareResult(null, false, "desktop-post-" + Interlocked.Increment(ref _posts), "{}"),
            "Cancel" => new FacebookShareResult(null, true, null, "{\"cancelled\":true}"),
            var fail when fail.StartsWith("Fail:", StringComparison.Ordinal) => new FacebookShareResult(fail["Fail:".Length..], false, null, "{}"),
            var other => new FacebookShareResult($"unknown desktop share outcome '{other}'", false, null, "{}"),
        };
        Delivery.OnMainThread(() => callback(answer));
    }

    public void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<object>? filters, IReadOnlyList<string>? excludeIds,
        int? maxRecipients, string? data, string? title, Action<FacebookAppRequestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Mode == SdkMode.Manual)
        {
            // The lists are copied so that later changes by the caller do not alter the pending
            // call; a null list stays null.
            Pending.Add(new SdkCall<FacebookAppRequestResult>("AppRequest",
                [new("message", message), new("to", to?.ToArray()), new("filters", filters?.ToArray()), new("excludeIds", excludeIds?.ToArray()),
                 new("maxRecipients", maxRecipients), new("data", data), new("title", title)],
                callback));
            return;
        }
        // Only "Cancel" cancels; any other setting succeeds. The recipients are the friends in the
        // options, whatever the caller passed in to: friends 7 and 9 give "7,9", with request "1"
        // the first time.
        var answer = Options.Invite == "Cancel"
            ? new FacebookAppRequestResult(null, true, "{\"cancelled\":true}")
            : new FacebookAppRequestResult(null, false, JsonSerializer.Serialize(new
            {
                request = Interlocked.Increment(ref _requests).ToString(System.Globalization.CultureInfo.InvariantCulture),
                to = string.Join(",", Options.Friends.Select(f => f.Id)),
            }));
        Delivery.OnMainThread(() => callback(answer));
    }

    /// <summary>
    /// The parameters are copied into a new dictionary for the journal, and null is journalled as
    /// null.
    /// </summary>
    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Journal.Write(JournalName, "LogAppEvent", new("logEvent", logEvent), new("valueToSum", valueToSum),
            new("parameters", parameters?.ToDictionary()));

    /// <summary>
    /// Only journals the purchase; the amount and currency are written as given, without checks.
    /// </summary>
    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters) =>
        Journal.Write(JournalName, "LogPurchase", new("amount", amount), new("currency", currency),
            new("parameters", parameters?.ToDictionary()));
}
