/*
 * Exercises the asset-loading API from Lua scripts: calls with different argument counts, handle
 * methods, enum comparison and exceptions that cross into the script. Both tests register the
 * binding before creating a LuaEnv, run a script, and compare its return values with the loader's
 * static state or the files on disk. Callbacks passed from Lua run while the test steps frames, so
 * results are collected in a global table that later script chunks can read.
 */
using Kavrogame.Addresssables;
using Kavrogame.Addresssables.ModuleImpl;
using Host.Tests.bundles.modules;
using LuaBinding;

namespace Host.Tests.bundles.loading;

/// <summary>
/// The tests share process-wide loader state, and xUnit does not run classes of one collection in
/// parallel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadBindingTests : IDisposable
{
    private readonly LoadBed _bed = new(server: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Scripts_load_with_two_three_or_four_arguments_and_use_the_handle()
    {
        ResourceManagerLuaRegistration.Register();
        _bed.AddMain("a.ab", "Assets/a.txt");
        using var lua = new LuaEnv();
        lua.DoString("""
            local RM = CS.Kavrogame.Addresssables.ResourceManager
            results = {}
            local function keep(h) results[#results + 1] = h end
            RM.LoadAssetAsync("Assets/a.txt", keep)
            RM.LoadAssetAsync("Assets/a.txt", keep, "0")
            RM.LoadAssetAsync("Assets/a.txt", keep, "0", true)
            counting = RM.IsLoadingAnyAsset()
            """);
        // Converts first because a Lua number comes back as a boxed object whose numeric type the
        // test leaves open.
        _bed.Bed.StepUntil(() => Convert.ToInt64(lua.DoString("return #results")[0]) == 3);

        // Three loads give three references and Retain makes four. Releasing the three handles
        // once leaves one, held by the first handle, until the last script line drops it and the
        // cache empties.
        var outcome = lua.DoString("""
            local RM = CS.Kavrogame.Addresssables.ResourceManager
            local h = results[1]
            local ok = h.m_Status == CS.Kavrogame.Addresssables.AsyncOperations.AsyncOperationStatus.Succeeded
            h:Retain()
            for i = 1, 3 do results[i]:Release() end
            return ok, h.Result ~= nil, counting, tostring(RM.GetAssetGroupDownloadStatus("0")),
                RM.GetAssetGroupDownloadStatus("0") == CS.Kavrogame.Addresssables.Type.DownloadStatus.Uptodate,
                RM.IsAssetGroupDownloading("0"), RM.ClearAssetGroup("0")
            """);

        Assert.Equal(true, outcome[0]);
        Assert.Equal(true, outcome[1]);
        Assert.Equal(true, outcome[2]); // two counted requests were running
        Assert.Equal(true, outcome[4]);
        Assert.Equal(false, outcome[5]);
        Assert.Equal(false, outcome[6]);
        Assert.Equal(1, LoadBed.Cached("a.ab").referenceCount); // the retained reference still holds
        lua.DoString("results[1]:Release()");
        Assert.Empty(ResourceProvider.m_AssetBundleCache);
    }

    [Fact]
    public void ClearAssetGroup_of_a_rejected_persistent_sub_catalog_raises_in_the_script_and_removes_nothing()
    {
        ResourceManagerLuaRegistration.Register();
        var catalogPath = _bed.Bed.Persistent(BundleBed.SubCatalogName("g"));
        Directory.CreateDirectory(_bed.Bed.PersistentDir);
        // Three bytes that do not deserialize as a catalog, so clearing the group fails while
        // reading it.
        File.WriteAllBytes(catalogPath, [0, 1, 2]);
        File.WriteAllText(_bed.Bed.Persistent(BundleBed.SubMappingName("g")), "kept");
        using var lua = new LuaEnv();

        var outcome = lua.DoString("""
            local ok, e = pcall(CS.Kavrogame.Addresssables.ResourceManager.ClearAssetGroup, "g")
            return ok, tostring(e)
            """);

        Assert.Equal(false, outcome[0]);
        Assert.Contains("stream", (string)outcome[1]!);
        // Both files surviving shows that the failure came before anything was deleted.
        Assert.True(File.Exists(catalogPath));
        Assert.True(File.Exists(_bed.Bed.Persistent(BundleBed.SubMappingName("g"))));
        Assert.Contains(_bed.Errors, m => m.Contains("Failed to deserialize: ", StringComparison.Ordinal));
    }
}
