/*
 * Checks how files listed under a bundle's "dataTypes" become typed records. Tree writes one asset
 * and a build file that gives it a type. The passing test then opens the built bundle with the
 * engine's loader and reads the record back, while the rejected rows expect a failed build with a
 * given message and no output. Loading finishes only while frames are stepped, which is what Run
 * does.
 */
using Engine.Assets;
using Engine.Assets.Bundles;
using Kavrogame.Quality;
using TestSupport;

namespace ContentBuilder.Tests;

public sealed class DataAssetBuildTests
{
    /// <summary>
    /// One level with a height of 540, the number the load test reads back through GetSetting(1).
    /// </summary>
    private const string Settings = """{ "Settings": [ { "Level": 1, "ResolutionWidth": 960, "ResolutionHeight": 540, "ParticleLevel": 1, "SpineLevel": 1 } ] }""";

    private static SourceTree Tree(string dataTypes, string file = "Config/q.asset", string text = Settings)
    {
        var tree = new SourceTree();
        // The default path lies in the folder the bundle lists; in the built bundle it becomes
        // Assets/AssetsPackage/Config/q.asset.
        tree.Write(file, text).Write("content.json",
            $$"""{ "groups": [ { "id": "0", "bundles": [ { "name": "config", "folders": ["Config"], "dataTypes": {{dataTypes}} } ] } ] }""");
        return tree;
    }

    [Fact]
    public void A_file_named_in_data_types_loads_as_a_record_of_that_type()
    {
        using var tree = Tree("""{ "Config/q.asset": "QualitySettings" }""");
        var result = tree.Build();
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));

        using var world = new TestWorld();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(tree.Output, "server", "Android", "config"))!;
        var data = Assert.IsType<DataAsset>(Run(world, bundle.LoadAssetAsync("Assets/AssetsPackage/Config/q.asset")));
        Assert.Equal(nameof(QualitySettings), data.TypeName);
        Assert.Equal(540, Assert.IsType<QualitySettings>(data.Value).GetSetting(1).ResolutionHeight);
        bundle.Unload(true);
    }

    private static T Run<T>(TestWorld world, Task<T> task)
    {
        // Parsed on a worker; the frame loop brings the result back.
        for (var frame = 0; !task.IsCompleted; frame++)
        {
            // The limit counts frames, not time, and turns a load that never completes into a
            // failure instead of a hang.
            if (frame > 100_000) throw new TimeoutException("the load did not complete");
            world.Step();
            Thread.Yield();
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The first three rows keep valid settings text and break the mapping; the last three name a
    /// registered type and break the asset's content. The text "null" is valid JSON but yields no
    /// record, so it has a message of its own.
    /// </summary>
    public static TheoryData<string, string, string, string> Rejected => new()
    {
        { "unregistered type", """{ "Config/q.asset": "Paytable" }""", Settings, "names the data type \"Paytable\", which the host does not register" },
        { "no type", """{ "Config/q.asset": "" }""", Settings, "gives \"Config/q.asset\" no type" },
        { "file not in the folders", """{ "Config/other.asset": "QualitySettings" }""", Settings, "names \"Config/other.asset\", which is not a file of its folders" },
        { "not JSON", """{ "Config/q.asset": "QualitySettings" }""", "{ Settings: ", "not a QualitySettings" },
        { "wrong shape", """{ "Config/q.asset": "DevicesInfo" }""", """{ "Devices": 3 }""", "not a DevicesInfo" },
        { "null record", """{ "Config/q.asset": "QualitySettings" }""", "null", "the JSON is null" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Data_assets_the_host_could_not_read_fail_the_build(string because, string dataTypes, string text, string expected)
    {
        _ = because;
        using var tree = Tree(dataTypes, text: text);
        var result = tree.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // No output folder may appear, so the assets have to be checked before the build starts
        // writing.
        Assert.False(Directory.Exists(tree.Output));
    }
}
