using System.Text.Json;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Platform;
using Engine.Tasks;
using Kavrogame.Addresssables.Utils;
using Kavrogame.Zevor;

namespace Kavrogame;

/// <summary>The gateway request. Main thread: the callbacks run on the frame loop.</summary>
public static class HttpWebRequestManager
{
    public const string JsonContentType = "application/json";

    private static int s_timeoutSeconds = 30;

    /// <summary>Time allowed for one gateway exchange; running out is a failed exchange ("Request timeout").</summary>
    public static int TimeoutSeconds
    {
        get => s_timeoutSeconds;
        set => s_timeoutSeconds = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The gateway time-out must be positive.");
    }

    /// <summary>
    /// Posts {"platform", "version", "deviceId"} to <paramref name="url"/> and returns at once. Exactly one of the two
    /// callbacks follows: <paramref name="callBack"/> with the reply text, or <paramref name="error"/> with the request's
    /// error text, which is empty when the exchange itself succeeded but <paramref name="callBack"/> raised.
    /// </summary>
    public static void GetUpdate(string url, Action<string>? callBack, Action<string>? error) =>
        GetUpdateAsync(url, callBack, error).Forget();

    private static async Task GetUpdateAsync(string url, Action<string>? callBack, Action<string>? error)
    {
        WebRequest? request = null;
        string errorText;
        try
        {
            request = WebRequest.Post(url, RequestBody(), JsonContentType);
            request.Timeout = TimeSpan.FromSeconds(s_timeoutSeconds);
            await request.SendAsync();
            if (request.Result == WebRequestResult.Success)
            {
                callBack?.Invoke(request.Text ?? "");
                return;
            }
            errorText = request.Error ?? "";
        }
        catch (Exception e)
        {
            // Without this line a reply the handler could not read would leave no trace but the retry.
            Log.Warning($"gateway request to {url} failed: {e.Message}");
            errorText = request?.Error ?? "";
        }
        // Outside the guard: an error callback that raises is not called a second time.
        error?.Invoke(errorText);
    }

    /// <summary>The request body's UTF-8 JSON, members in the fixed order.</summary>
    public static byte[] RequestBody()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("platform", KavroUtils.GetPlatformName());
            writer.WriteString("version", Application.Version);
            writer.WriteString("deviceId", LuaUtils.GenerateDeviceUniqueIdentifier(false));
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
