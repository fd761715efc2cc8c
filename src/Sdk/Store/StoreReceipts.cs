using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Sdk.Store;

/// <summary>
/// The receipts of the desktop store, in the unified form: {"Store","Payload"} whose payload text is
/// {"json","signature"} whose json text is {"orderId","purchaseToken","productId"}. A null argument writes a null member.
/// </summary>
public static class StoreReceipts
{
    public const string StoreName = "DesktopStore";
    public const string Signature = "desktop-test-signature";

    public static string Unified(string? store, string? payload) =>
        new JsonObject { ["Store"] = store, ["Payload"] = payload }.ToJsonString();

    public static string Payload(string? json, string? signature) =>
        new JsonObject { ["json"] = json, ["signature"] = signature }.ToJsonString();

    public static string Json(string? orderId, string? purchaseToken, string? productId) =>
        new JsonObject { ["orderId"] = orderId, ["purchaseToken"] = purchaseToken, ["productId"] = productId }.ToJsonString();

    /// <summary>A complete receipt of <paramref name="productId"/> with the given order id and token.</summary>
    public static string Desktop(string productId, string orderId, string purchaseToken) =>
        Unified(StoreName, Payload(Json(orderId, purchaseToken, productId), Signature));

    /// <summary>A fresh random "DESK." value.</summary>
    public static string NewId() => "DESK." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
