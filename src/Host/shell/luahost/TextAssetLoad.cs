using Engine.Assets;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.AsyncOperations;

namespace Kavrogame;

/// <summary>
/// Loads one text asset of group "0" and hands what <c>read</c> makes of its bytes to <c>store</c>, then calls the
/// completion. An asset that is missing, not a text asset or that <c>read</c> rejects gives one error line naming the
/// path and the reason; nothing is stored and the completion is not called. The handle is released on every path.
/// </summary>
internal static class TextAssetLoad
{
    public delegate T? Reader<T>(ReadOnlyMemory<byte> bytes, out string? error) where T : class;

    public static void Load<T>(string assetPath, string failure, Reader<T> read, Action<T> store, Action? completion) where T : class =>
        ResourceManager.LoadAssetAsync(assetPath, handle =>
        {
            T? value = null;
            string? error;
            try
            {
                if (Bytes(handle, out error) is { } bytes) value = read(bytes, out error);
            }
            finally
            {
                handle.Release();
            }
            if (value is null)
            {
                Logger.LogError($"{failure} : {assetPath}, {error}");
                return;
            }
            store(value);
            completion?.Invoke();
        }, "0", false);

    private static ReadOnlyMemory<byte>? Bytes(AsyncOperationBase handle, out string? error)
    {
        error = null;
        if (handle.m_Status != AsyncOperationStatus.Succeeded || handle.Result is null)
        {
            error = "the asset could not be loaded";
            return null;
        }
        if (handle.Result is not TextAsset text)
        {
            error = $"the asset is a {handle.Result.GetType().Name}, not a text asset";
            return null;
        }
        return text.Data;
    }
}
