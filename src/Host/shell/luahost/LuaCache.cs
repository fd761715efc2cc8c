using Host.Bundles.Catalog;

namespace Kavrogame;

/// <summary>
/// The script archive in memory and the Lua environment's module loader over it. Entries stay scrambled; each lookup
/// descrambles a copy. Main thread only.
/// </summary>
public static class LuaCache
{
    // Each load replaces the whole map; empty until the first load.
    internal static Dictionary<string, byte[]> luaCaching = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the archive asset of group "0" into the cache, then calls <paramref name="completion"/>. An asset that is
    /// missing, not a text asset or not an archive is logged once with its path; the previous cache stays and the
    /// completion is not called.
    /// </summary>
    public static void LoadLuaAssets(string assetPath, Action? completion) =>
        TextAssetLoad.Load(assetPath, "Load lua archive failed", ReadArchive, entries => luaCaching = entries, completion);

    private static Dictionary<string, byte[]>? ReadArchive(ReadOnlyMemory<byte> bytes, out string? error) =>
        ScriptArchive.TryDecode(bytes.Span, out var entries, out error) ? entries : null;

    /// <summary>
    /// The module loader: "a.b" reads the entry "a/b.lua" and returns the script descrambled, or logs the miss twice
    /// and returns null so the environment tries its next loader.
    /// </summary>
    public static byte[]? GetLuaBytes(ref string filepath)
    {
        var key = filepath.Replace('.', '/') + ".lua";
        var stored = GetLuaCache(key);
        if (stored is null)
        {
            Logger.LogError("can't found  " + key + " in luaCache");
            Logger.LogError("Load lua script failed : " + filepath + ", You should preload lua assetbundle first!!!");
            return null;
        }
        return GameUtility.SafeEncryptAllBytes((byte[])stored.Clone());
    }

    /// <summary>The stored (scrambled) bytes of an archive key, or null.</summary>
    public static byte[]? GetLuaCache(string luapath) => luaCaching.GetValueOrDefault(luapath);
}
