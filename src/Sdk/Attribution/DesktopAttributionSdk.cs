using Engine.Core;
using Engine.Diagnostics;
using Sdk.Platform;

namespace Sdk.Attribution;

/// <summary>
/// Desktop stand-in of the attribution SDK: data and events to the journal (the developer key as "***"); in auto
/// mode the conversion data of the options reaches the receiver on the main thread the frame after start, or a
/// failure does. Manual mode delivers nothing by itself: a test calls any receiver operation through
/// <see cref="Receiver"/>. The debug log writes only in debug mode.
/// </summary>
public sealed class DesktopAttributionSdk : DesktopSdk, IAttributionSdk
{
    public const string SdkName = "Attribution";

    public DesktopAttributionSdk(World world, AttributionOptions options, SdkMode mode = SdkMode.Auto)
        : base(world, mode, 0) => Options = options ?? throw new ArgumentNullException(nameof(options));

    public AttributionOptions Options { get; }

    public bool IsDebug { get; private set; }

    public bool Started { get; private set; }

    /// <summary>The receiver given at initialisation; null for none.</summary>
    public IConversionDataReceiver? Receiver { get; private set; }

    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    public void InitSdk(string devKey, string? appId, IConversionDataReceiver? receiver)
    {
        Receiver = receiver;
        Journal.Write(SdkName, "InitSdk", new("devKey", SdkJournal.Masked), new("appId", appId), new("receiver", receiver is not null));
    }

    public void StartSdk()
    {
        Started = true;
        Journal.Write(SdkName, "StartSdk");
        if (Mode == SdkMode.Manual || Receiver is not { } receiver) return;
        Delivery.OnMainThread(() =>
        {
            if (Options.ConversionFails) receiver.onConversionDataFail("desktop conversion failure");
            else receiver.onConversionDataSuccess(Options.ConversionData);
        });
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) =>
        Journal.Write(SdkName, "SetAdditionalData", [.. data.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))]);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) =>
        Journal.Write(SdkName, "SendEvent", [new("eventName", eventName), .. values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))]);

    public void AFLog(string tag, string message)
    {
        if (IsDebug) Log.Info($"AppsFlyer {tag}: {message}");
    }
}
