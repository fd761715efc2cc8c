using System.Text.Json;

namespace Kavrogame;

public sealed partial class StorePanelPurchaseManager
{
    /// <summary>
    /// The purchase report of the platform; empty on a platform without one; null when the receipt lacks what the
    /// report needs (logged once here).
    /// </summary>
    private static string? BuildReport(Sdk.Store.Product product)
    {
        var id = product.Definition.Id;
        if (!TryObject(product.Receipt, id, "receipt", out var receipt)
            || !TryText(receipt, id, "Store", required: true, out _)
            || !TryText(receipt, id, "Payload", required: true, out var payloadText))
            return null;
        if (IsAndroid)
        {
            if (!TryObject(payloadText, id, "Payload", out var payload)
                || !TryText(payload, id, "json", required: true, out var jsonText)
                || !TryText(payload, id, "signature", required: true, out _) // tested for presence only
                || !TryObject(jsonText, id, "json", out var json)
                || !TryText(json, id, "purchaseToken", required: true, out var token)
                || !TryText(json, id, "orderId", required: false, out var orderId))
                return null;
            return id + " " + token + " 1 " + orderId;
        }
        if (IsIOS) return id + " " + payloadText + " 0 " + product.TransactionId;
        return "";
    }

    private static bool TryObject(string? text, string productId, string what, out JsonElement value)
    {
        value = default;
        try
        {
            if (text is not null)
            {
                using var document = JsonDocument.Parse(text);
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    value = document.RootElement.Clone();
                    return true;
                }
            }
        }
        catch (JsonException)
        {
        }
        Logger.LogError($"the purchase of {productId} is kept pending: its {what} text is not a JSON object");
        return false;
    }

    /// <summary>A text member; null, missing or not a text fails unless <paramref name="required"/> is false, which gives null.</summary>
    private static bool TryText(JsonElement obj, string productId, string member, bool required, out string? value)
    {
        value = obj.TryGetProperty(member, out var found) && found.ValueKind == JsonValueKind.String ? found.GetString() : null;
        if (value is not null || !required) return true;
        Logger.LogError($"the purchase of {productId} is kept pending: its receipt member \"{member}\" is null, missing or not a text");
        return false;
    }

    private void CallSuccess(string report) => Guard("PurchaseSuccessCallBack", PurchaseSuccessCallBack, report);

    private void CallFailed(string text) => Guard("PurchaseFailedCallBack", PurchaseFailedCallBack, text);

    private void CallInitialize(string text) => Guard("PurchaseInitializeCallBack", PurchaseInitializeCallBack, text);

    /// <summary>Calls a script handler; its error is logged with the Lua traceback, never with the argument.</summary>
    private static void Guard(string handler, Action<string>? callback, string argument) =>
        ScriptHandlers.Guard("StorePanelPurchaseManager:", handler, callback, argument);
}
