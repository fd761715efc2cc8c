using Engine.Assets;
using Engine.Core;
using Engine.Networking;
using Engine.Platform;
using Engine.Tasks;

namespace Kavrogame.FBM;

public sealed partial class FaceBookManager
{
    private const string PortraitExtension = ".jpg";

    public void DownloadFBPortrait(string token, string fBId, int rankLevel, Action<bool, Sprite?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(fBId) || string.IsNullOrEmpty(token) || !IsPlainFileName(fBId))
        {
            Portrait(handler, null);
            return;
        }
        fromData.Clear();
        fromData.Add("access_token", token);
        try
        {
            Sdk.GraphGet(fBId + "/picture?type=large", result =>
                Portrait(handler, string.IsNullOrEmpty(result.Error) ? result.Texture : null, fBId), fromData);
        }
        catch (Exception e)
        {
            Logger.LogError($"{FBLog} the portrait query of {fBId} failed: {e.Message}");
            Portrait(handler, null);
        }
    }

    public void DownloadFBPortraitByUrl(string url, string fBId, int rankLevel, Action<bool, Sprite?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(fBId) || string.IsNullOrEmpty(url) || !IsPlainFileName(fBId))
        {
            Portrait(handler, null);
            return;
        }
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Logger.LogError($"{FBLog} the portrait of {fBId} could not be requested: {e.Message}");
            Portrait(handler, null);
            return;
        }
        DownloadByUrlCoreAsync(request, fBId, handler).Forget();
    }

    private async Task DownloadByUrlCoreAsync(WebRequest request, string fBId, Action<bool, Sprite?> handler)
    {
        try
        {
            await request.SendAsync();
        }
        catch (Exception e)
        {
            Logger.LogError($"{FBLog} the portrait of {fBId} could not be fetched: {e.Message}");
        }
        await Frames.SwitchToMainThread();
        var texture = request.Result == WebRequestResult.Success && request.Data is { } data ? Texture2D.Decode(data, fBId) : null;
        Portrait(handler, texture, fBId);
    }

    /// <summary>
    /// Hands a portrait to its handler exactly once: accepted when there is a texture that is neither 8 pixels wide
    /// nor 8 high (the service's "no picture" image); an accepted one is then cached under <paramref name="fBId"/>.
    /// </summary>
    private void Portrait(Action<bool, Sprite?> handler, Texture2D? texture, string? fBId = null)
    {
        if (texture is null || texture.Width == 8 || texture.Height == 8)
        {
            Guard("portrait handler", () => handler(false, null));
            return;
        }
        var sprite = Sprite.Whole(texture);
        Guard("portrait handler", () => handler(true, sprite));
        if (fBId is not null) SaveCachedPortrait(texture, fBId);
    }

    /// <summary>Writes a texture's PNG bytes to a file of the persistent folder; the path may not lead out of it.</summary>
    /// <exception cref="UnauthorizedAccessException">The file lies outside the persistent folder.</exception>
    public void SaveTextureToFile(Texture2D texture, string fileName)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(fileName);
        var path = PathConfinement.Current.CheckWrite(Application.PersistentDataPath + "/" + fileName);
        WriteWhole(path, texture.EncodeToPNG());
    }

    public Sprite GetTextureFromFile(string FBID, int width, int height)
    {
        var bytes = IsPlainFileName(FBID) ? ReturnImgByte(Application.PersistentDataPath + "/" + FBID + PortraitExtension) : [];
        var texture = (bytes.Length > 0 ? Texture2D.Decode(bytes, FBID) : null) ?? new Texture2D(width, height, FBID);
        return Sprite.Whole(texture);
    }

    private static byte[] ReturnImgByte(string path)
    {
        try
        {
            if (!PathConfinement.Current.TryCheckRead(path, out var full)) return [];
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Caches a portrait of a download or login flow; the handler has run, so a failure is only logged.</summary>
    private void SaveCachedPortrait(Texture2D texture, string fBId)
    {
        if (!IsPlainFileName(fBId))
        {
            Logger.LogError($"{FBLog} portrait not saved: '{fBId}' is no plain file name");
            return;
        }
        try
        {
            SaveTextureToFile(texture, fBId + PortraitExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError($"{FBLog} the portrait of {fBId} could not be saved: {e.Message}");
        }
    }

    /// <summary>A temporary file beside the target, then one move, so readers never see half a picture.</summary>
    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>An id usable as a file name on every system: no separators, no NUL, not "." or "..", not rooted.</summary>
    internal static bool IsPlainFileName(string? id) =>
        !string.IsNullOrEmpty(id) && id != "." && id != ".." && id.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(id);
}
