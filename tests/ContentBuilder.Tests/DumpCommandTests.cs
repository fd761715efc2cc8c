/*
 * Runs the command line tool in process and checks its exit codes, its output and its error text.
 * Run passes two string writers in place of the console, so no process is started. The codes used
 * are 0 for success, 1 for a failed command and 2 for wrong usage. DumpMatching encodes a record
 * to a temporary file, dumps it and compares the JSON with the record; tests add their own checks
 * on the document it returns.
 */
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;

using TestSupport;

namespace ContentBuilder.Tests;

public sealed class DumpCommandTests
{
    public static TheoryData<string, byte[]> RejectedStreams()
    {
        // The streams are cut from a real encoding, so their start is valid and only the end is
        // missing. The last row drops a single byte, which a decoder that stopped after the root
        // object could overlook.
        var catalog = RecordStream.Encode(new MainCatalog(new BundleInfoDictionary(), new AssetGroupInfoDictionary()));
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "text", "MainCatalog"u8.ToArray() },
            { "truncated catalog", catalog[..(catalog.Length / 2)] },
            { "catalog without its end record", catalog[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(RejectedStreams))]
    public void Rejected_streams_exit_with_1_and_a_message_naming_the_file(string because, byte[] bytes)
    {
        _ = because;
        using var folder = new TempFolder();
        var file = folder.File("bad.data");
        File.WriteAllBytes(file, bytes);
        var (code, output, error) = Run("dump", file);
        Assert.Equal(1, code);
        // Standard output must stay empty, so a stream that turns out to be bad halfway may not
        // leave a partial dump behind.
        Assert.Equal("", output);
        Assert.StartsWith($"error: {file}: not a catalog, mapping or script archive", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_exits_with_1()
    {
        var (code, _, error) = Run("dump", "/nonexistent/MainCatalog.data");
        Assert.Equal(1, code);
        Assert.Contains("file not found", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Absent_values_dump_as_null_and_empty_ones_stay_empty()
    {
        // The two entries differ in null against an empty array, for which the dump must give null
        // and [] respectively. The catalog itself is built without a group table, so a null table
        // is covered as well.
        var table = new BundleInfoDictionary
        {
            ["absent"] = new BundleInfo(null, 0, ChangeState.Remove, BundleLocation.InPersitent, null),
            ["empty"] = new BundleInfo("h", 5, ChangeState.Modify, BundleLocation.Remote, []) { crc = uint.MaxValue },
        };
        var catalog = new MainCatalog(table, null);
        using var json = DumpMatching(catalog);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.RootElement.GetProperty("mappingFileHash").ValueKind);
        // uint.MaxValue does not fit an int; a dump that went through a signed 32-bit number would
        // print -1 here.
        Assert.Equal(4294967295u, json.RootElement.GetProperty("mainBundleInfoMap").GetProperty("empty").GetProperty("crc").GetUInt32());
        // GetArrayLength throws unless the element is an array, so this also proves that the empty
        // list was not dumped as null.
        Assert.Equal(0, json.RootElement.GetProperty("mainBundleInfoMap").GetProperty("empty").GetProperty("dependencies").GetArrayLength());
    }

    [Fact]
    public void Mapping_entries_without_a_value_dump_as_null()
    {
        // Nulls stand at three places: as an asset's bundle, as a bundle's path list, and inside a
        // path list. The last is checked by DumpMatching alone.
        var mapping = new ResourceMapping(
            new AssetMappingDictionary { ["Assets/none.png"] = null, ["Assets/a.png"] = "a.ab" },
            new BundleMappingDictionary { ["none.ab"] = null, ["a.ab"] = ["Assets/a.png", null] });
        using var json = DumpMatching(mapping);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.RootElement.GetProperty("assetMapping").GetProperty("Assets/none.png").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.RootElement.GetProperty("bundleMapping").GetProperty("none.ab").ValueKind);
    }

    [Theory]
    [InlineData("no command")]
    [InlineData("frobnicate")]
    [InlineData("build", "only-source")]
    [InlineData("build", "a", "b", "--unknown")]
    [InlineData("dump")]
    public void Wrong_usage_exits_with_2(params string[] args)
    {
        // An empty argument list is written as the marker "no command" in the data and turned into
        // no arguments here.
        var (code, _, error) = Run(args[0] == "no command" ? [] : args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_command_prints_progress_and_fails_with_1_on_errors()
    {
        using var tree = new SourceTree();
        tree.WithMainBundle();
        var (code, output, _) = Run("build", tree.Path, tree.Output);
        Assert.Equal(0, code);
        // Progress starts at step 0; the total after the slash is left open.
        Assert.Contains("[0/", output, StringComparison.Ordinal);
        Assert.Contains("bundle main (group 0)", output, StringComparison.Ordinal);

        // An empty object is valid JSON, so the run gets past parsing and fails on the missing
        // groups. It reuses the output folder of the successful build.
        tree.Write("content.json", "{}");
        var (failed, _, error) = Run("build", tree.Path, tree.Output, "--quiet");
        Assert.Equal(1, failed);
        Assert.Contains("\"groups\" is missing or empty", error, StringComparison.Ordinal);
    }

    /// <summary>The dump of <paramref name="record"/>'s stream, checked field by field against the record.</summary>
    private static System.Text.Json.JsonDocument DumpMatching(object record)
    {
        using var folder = new TempFolder();
        var file = folder.File("record.data");
        File.WriteAllBytes(file, RecordStream.Encode(record));
        var (code, output, _) = Run("dump", file);
        Assert.Equal(0, code);
        // The document outlives the temporary folder because it is parsed from a string; the
        // caller has to dispose it.
        var json = System.Text.Json.JsonDocument.Parse(output);
        RecordJson.AssertMatches(record, json.RootElement);
        return json;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentBuilderCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
