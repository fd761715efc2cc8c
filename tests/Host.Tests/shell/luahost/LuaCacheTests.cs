/*
 * Checks how LuaCache and PbUtils load the script archive and the protocol descriptor from
 * bundles, and how a module name leads to descrambled script text. Lookup tests put scrambled
 * entries straight into LuaCache.luaCaching; load tests write a real bundle, register it with
 * AddToMainGroup and step until a completion or an error arrives. The cache and PbBytes are
 * static, so the constructor and Dispose both replace them, and the shared collection keeps the
 * classes in it from running at the same time.
 */
using System.Text;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Host.Bundles.Catalog;
using Host.Tests.bundles.loading;
using Kavrogame;
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.ModuleImpl;
using TestSupport;

namespace Host.Tests.shell.luahost;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaCacheTests : IDisposable
{
    private const string ArchivePath = "Assets/AssetsPackage/Lua/lua.bytes";
    private const string ProtoPath = "Assets/AssetsPackage/Protobuf/GameCs.pb.bytes";

    public LuaCacheTests()
    {
        LuaCache.luaCaching = new(StringComparer.Ordinal);
        PbUtils.PbBytes = null;
    }

    public void Dispose()
    {
        LuaCache.luaCaching = new(StringComparer.Ordinal);
        PbUtils.PbBytes = null;
    }

    private static byte[] Scrambled(string text) => GameUtility.SafeEncryptAllBytes(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Dots become slashes and .lua is appended. A name that already ends in .lua gets no special
    /// treatment, so x.lua reads x/lua.lua, and the case is kept.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { "Common.Main", "Common/Main.lua" },
        { "GameMain", "GameMain.lua" },
        { "a.b.c", "a/b/c.lua" },
        { "x.lua", "x/lua.lua" },
        { "Case.Sensitive", "Case/Sensitive.lua" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_module_name_reads_its_key_and_comes_back_descrambled(string module, string key)
    {
        LuaCache.luaCaching[key] = Scrambled("return '" + key + "'");
        // A near miss in lower case with one letter more, such as gamemain.luax, must not be
        // picked up in place of the exact key.
        LuaCache.luaCaching[key.ToLowerInvariant() + "x"] = Scrambled("other");
        var name = module;
        Assert.Equal("return '" + key + "'", Encoding.UTF8.GetString(LuaCache.GetLuaBytes(ref name)!));
        Assert.Equal(module, name);
    }

    [Fact]
    public void A_miss_logs_the_two_lines_and_returns_null_also_before_any_load()
    {
        // Nothing has been loaded, so the lookup meets the empty cache set up by the constructor.
        using var log = new LogCapture();
        var name = "Common.Main";
        Assert.Null(LuaCache.GetLuaBytes(ref name));
        Assert.Equal(
            ["can't found  Common/Main.lua in luaCache", "Load lua script failed : Common.Main, You should preload lua assetbundle first!!!"],
            log.Errors);
    }

    [Fact]
    public void Every_lookup_returns_the_same_text_and_the_stored_entry_stays_scrambled()
    {
        var stored = Scrambled("print('x')");
        // The cache holds the same array as stored, so only a separate copy can reveal a change
        // made in place.
        var copy = (byte[])stored.Clone();
        LuaCache.luaCaching["m.lua"] = stored;
        var name = "m";
        var first = LuaCache.GetLuaBytes(ref name);
        // Scrambling is an XOR, so descrambling in place would scramble the entry again on this
        // second lookup.
        var second = LuaCache.GetLuaBytes(ref name);
        Assert.Equal("print('x')", Encoding.UTF8.GetString(first!));
        Assert.Equal(first, second);
        Assert.Equal(copy, LuaCache.GetLuaCache("m.lua"));
    }

    [Fact]
    public void An_odd_length_script_uses_the_even_key_for_its_last_byte()
    {
        var keys = GameUtility.ScramblingKeys;
        // The keys alternate by zero-based index: bytes 0 and 2 take the even key, byte 1 the odd
        // one.
        LuaCache.luaCaching["odd.lua"] = [(byte)(1 ^ keys.EvenKey), (byte)(2 ^ keys.OddKey), (byte)(3 ^ keys.EvenKey)];
        var name = "odd";
        Assert.Equal([1, 2, 3], LuaCache.GetLuaBytes(ref name));
    }

    [Fact]
    public void The_archive_and_the_descriptor_load_from_group_0_and_release_their_handles()
    {
        using var bed = new LoadBed(server: false);
        // Entries are scrambled one by one before they are packed, and they stay scrambled in the
        // cache until a lookup.
        var archive = ScriptArchive.Encode(new() { ["GameMain.lua"] = Scrambled("GameMain = {}") });
        var writer = new AssetBundleWriter("lua").AddText(ArchivePath, archive).AddText(ProtoPath, [10, 3, 1, 2, 3]);
        AddToMainGroup(bed, writer);

        var done = new List<string>();
        PbUtils.LoadProtoAsset(ProtoPath, () => done.Add("pb"));
        LuaCache.LoadLuaAssets(ArchivePath, () => done.Add("lua"));
        bed.Bed.StepUntil(() => done.Count == 2, what: "both loads");

        Assert.Equal(["lua", "pb"], done.Order(StringComparer.Ordinal)); // two loads of one bundle: either may finish first
        Assert.Equal([10, 3, 1, 2, 3], PbUtils.PbBytes);
        var name = "GameMain";
        Assert.Equal("GameMain = {}", Encoding.UTF8.GetString(LuaCache.GetLuaBytes(ref name)!));
        Assert.Empty(ResourceProvider.m_AssetBundleCache); // both handles released: the bundle is unloaded
        Assert.Empty(bed.Errors);
    }

    /// <summary>
    /// The first error ends in a comma because a detail follows it, so the test compares only the
    /// start of the message.
    /// </summary>
    public static TheoryData<string, string, string> BrokenArchives => new()
    {
        { "not an archive", ArchivePath, "Load lua archive failed : " + ArchivePath + ", " },
        { "missing", "Assets/AssetsPackage/Lua/none.bytes", "Load lua archive failed : Assets/AssetsPackage/Lua/none.bytes, the asset could not be loaded" },
    };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_broken_archive_logs_once_keeps_the_previous_cache_and_skips_the_completion(string name, string path, string error)
    {
        using var bed = new LoadBed(server: false);
        // The bundle is registered in both rows; in the missing one only the requested path is
        // absent from the mapping.
        AddToMainGroup(bed, new AssetBundleWriter("lua").AddText(ArchivePath, Encoding.UTF8.GetBytes("not an archive")));
        var previous = new Dictionary<string, byte[]>(StringComparer.Ordinal) { ["GameMain.lua"] = Scrambled("old") };
        LuaCache.luaCaching = previous;

        var completed = 0;
        LuaCache.LoadLuaAssets(path, () => completed++);
        bed.Bed.StepUntil(() => bed.Errors.Any(), what: "the error");
        // A few more frames give a late completion or a repeated error the chance to show up.
        bed.Bed.Step(3);

        Assert.True(completed == 0, name);
        // The same dictionary instance is still there, so a failed load neither replaces nor
        // clears the cache.
        Assert.Same(previous, LuaCache.luaCaching);
        Assert.StartsWith(error, Assert.Single(bed.Errors, e => e.StartsWith("Load lua archive failed", StringComparison.Ordinal)));
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
    }

    [Fact]
    public void A_missing_descriptor_logs_once_and_keeps_the_previous_bytes()
    {
        // No bundle is added to this bed, so the descriptor's path leads nowhere.
        using var bed = new LoadBed(server: false);
        PbUtils.PbBytes = [1];
        var completed = 0;
        PbUtils.LoadProtoAsset(ProtoPath, () => completed++);
        bed.Bed.StepUntil(() => bed.Errors.Any(), what: "the error");

        Assert.Equal(0, completed);
        Assert.Equal([1], PbUtils.PbBytes);
        Assert.Equal(["Load proto asset failed : " + ProtoPath + ", the asset could not be loaded"], bed.Errors.Where(e => e.StartsWith("Load proto", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Writes the bundle into the package folder and makes it findable: the catalog maps the bundle
    /// name to its info, and the main group maps each asset path to the bundle name. Call it before
    /// the load, and only once per bundle name in a bed, because Add throws on a duplicate key.
    /// </summary>
    private static void AddToMainGroup(LoadBed bed, AssetBundleWriter writer)
    {
        var info = LoadBed.Write(bed.Bed.PackageDir, writer, ChangeState.Uptodate, BundleLocation.InPackage);
        bed.Catalog.mainBundleInfoMap!.Add(writer.BundleName, info);
        foreach (var asset in writer.AssetPaths) bed.MainMapping.assetMapping!.Add(asset, writer.BundleName);
    }
}
