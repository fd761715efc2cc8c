/*
 * Checks one finished build of the sample game from several sides: file names, catalogs, mappings,
 * dependencies, scripts, descriptors, repeatability and progress. The tests share the output of
 * the SampleBuild fixture, so none may alter the built folders; two of them leave extra files at
 * the top of the output, which AllFiles filters out. Expected values are mostly recomputed from
 * the files on disk, with Hash and Crc32, or read through the host's own classes, so the build is
 * not checked against its own figures. Decode and Dump fail the test at once when a file cannot be
 * read.
 */
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Google.Protobuf.Reflection;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using Kavrogame.Addresssables.Utils;
using Settings;

using TestSupport;

namespace ContentBuilder.Tests;

public sealed class SampleBuildTests(SampleBuild build) : IClassFixture<SampleBuild>
{
    /// <summary>
    /// Listed in ordinal order, capitals before lower case, because FileNames sorts that way. A new
    /// bundle in the sample has to be added at its sorted place.
    /// </summary>
    private static readonly string[] s_serverFiles =
    [
        "MainAssetGroup.mp", "MainCatalog.data", "MainCatalog.hash", "SubAssetGroup_lobby.mp", "SubCatalog_lobby.data",
        "fonts", "lobby_art", "lua", "quality", "ui_common",
    ];

    /// <summary>
    /// The package has neither the lobby's bundle nor its catalog and mapping; those exist only on
    /// the server.
    /// </summary>
    private static readonly string[] s_packageFiles = ["MainAssetGroup.mp", "MainCatalog.data", "MainCatalog.hash", "fonts", "lua", "quality", "ui_common"];

    [Fact]
    public void Output_holds_the_server_files_and_the_main_groups_package_copy()
    {
        Assert.Equal(s_serverFiles, FileNames(build.Server));
        Assert.Equal(s_packageFiles, FileNames(build.Package));
        // The order of GetDirectories is not guaranteed; sorting descending puts "server" before
        // "package". The list is complete, so another top-level folder would fail the test.
        Assert.Equal(["server", "package"], Directory.GetDirectories(build.Output).Select(Path.GetFileName).OrderDescending());
    }

    [Theory]
    [InlineData("server/Android/MainCatalog.data")]
    [InlineData("server/Android/SubCatalog_lobby.data")]
    [InlineData("server/Android/MainAssetGroup.mp")]
    [InlineData("server/Android/SubAssetGroup_lobby.mp")]
    [InlineData("package/Assetbundles/Android/MainCatalog.data")]
    [InlineData("package/Assetbundles/Android/MainAssetGroup.mp")]
    public void Dump_of_each_catalog_and_mapping_matches_the_record(string file)
    {
        var path = Path.Combine(build.Output, file);
        var json = Dump(path);
        // The record is decoded separately from the dump, so the JSON is compared with what the
        // host would read.
        Assert.True(RecordStream.TryDecode(File.ReadAllBytes(path), out var record, out var error), error);
        RecordJson.AssertMatches(record, json.RootElement);
    }

    [Fact]
    public void Dump_of_the_script_archive_gives_each_key_with_its_stored_bytes()
    {
        // This file stays at the top of the shared output, outside the server and package folders,
        // so the file lists checked elsewhere do not see it.
        var archivePath = Path.Combine(build.Output, "lua.bytes");
        var archive = SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.ScriptArchivePath);
        File.WriteAllBytes(archivePath, archive);

        var json = Dump(archivePath);
        Assert.True(ScriptArchive.TryDecode(archive, out var entries, out var error), error);
        // Every script of the sample, keyed by its path under the scripts folder, in ordinal order.
        var scripts = Path.Combine(Repo.SampleGame, "LuaScripts");
        // Relative paths are turned to forward slashes, so the expected keys are the same on
        // Windows.
        var expected = Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(scripts, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(expected, json.RootElement.EnumerateObject().Select(p => p.Name));
        // Covers the values after the names above: the stored, still scrambled bytes must appear
        // as Base64.
        RecordJson.AssertMatches(entries, json.RootElement);
    }

    [Fact]
    public void Archive_descrambles_to_the_sources_with_the_settings_keys()
    {
        var archive = SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.ScriptArchivePath);
        Assert.True(ScriptArchive.TryDecode(archive, out var entries, out var error), error);
        // The fixture builds without script keys of its own, so these loaded settings have to
        // match the build's defaults for the scripts to come back.
        var keys = SettingsLoader.Load(null, new Dictionary<string, string>()).ScriptArchive;
        foreach (var (key, source) in new[] { ("Common/Main.lua", "Common/Main.lua"), ("GameMain.lua", "GameMain.lua") })
        {
            var plain = File.ReadAllBytes(Path.Combine(Repo.SampleGame, "LuaScripts", source));
            // The stored bytes must differ from the source; this keeps an archive of plain text
            // from being accepted.
            Assert.NotEqual(plain, entries![key]);
            Assert.Equal(plain, ScriptScrambler.Apply(entries[key], keys));
        }
    }

    [Fact]
    public void Catalogs_give_the_size_crc_and_hash_of_every_bundle_file()
    {
        var main = Decode<MainCatalog>(Path.Combine(build.Server, "MainCatalog.data"));
        var package = Decode<MainCatalog>(Path.Combine(build.Package, "MainCatalog.data"));
        var lobby = Decode<SubCatalog>(Path.Combine(build.Server, "SubCatalog_lobby.data"));
        var checkedFiles = new List<string>();
        // Each table is paired with the folder its bundles lie in, so the package's copies are
        // measured themselves and not assumed equal to the server's.
        foreach (var (folder, table) in new[] { (build.Server, main.mainBundleInfoMap!), (build.Package, package.mainBundleInfoMap!), (build.Server, lobby.bundleInfoMap!) })
        {
            foreach (var (name, info) in table)
            {
                var file = Path.Combine(folder, name);
                var bytes = File.ReadAllBytes(file);
                Assert.Equal(bytes.LongLength, info.size);
                Assert.Equal(Crc32.HashToUInt32(bytes), info.crc);
                // The host's own check must accept the number too, not just the library's CRC
                // computed here.
                Assert.True(KavroUtils.CheckCrc(file, info.crc));
                Assert.Equal(Convert.ToHexStringLower(XxHash128.Hash(bytes)), info.hashCode);
                checkedFiles.Add(name);
            }
        }
        // Guards against empty or short tables, for which the loop would pass without checking
        // anything. The four main bundles appear twice, from server and package, and lobby_art
        // once: 4 × 2 + 1 = 9.
        Assert.Equal(["fonts", "fonts", "lobby_art", "lua", "lua", "quality", "quality", "ui_common", "ui_common"], checkedFiles.Order());
        // ToDictionary throws on a repeated key, so this also requires bundle names to be unique
        // across the two groups.
        var tables = main.mainBundleInfoMap!.Concat(lobby.bundleInfoMap!).ToDictionary();
        Assert.All(build.Result.Bundles, b => Assert.Equal((tables[b.Name].hashCode, tables[b.Name].size, tables[b.Name].crc), (b.HashCode, b.Size, b.Crc)));
    }

    [Fact]
    public void Server_catalogs_make_the_host_download_and_the_package_catalog_is_up_to_date_in_the_package()
    {
        var server = Decode<MainCatalog>(Path.Combine(build.Server, "MainCatalog.data"));
        var package = Decode<MainCatalog>(Path.Combine(build.Package, "MainCatalog.data"));
        var lobby = Decode<SubCatalog>(Path.Combine(build.Server, "SubCatalog_lobby.data"));

        // State and location are what differ between the two catalogs: server entries say the
        // bundle is to be added from remote, package entries that it is up to date in the package.
        Assert.All(server.mainBundleInfoMap!.Values.Concat(lobby.bundleInfoMap!.Values), info =>
        {
            Assert.Equal(ChangeState.Add, info.changeState);
            Assert.Equal(BundleLocation.Remote, info.bundleLocation);
        });
        Assert.All(package.mainBundleInfoMap!.Values, info =>
        {
            Assert.Equal(ChangeState.Uptodate, info.changeState);
            Assert.Equal(BundleLocation.InPackage, info.bundleLocation);
        });
        Assert.Equal(server.mainBundleInfoMap!.Keys, package.mainBundleInfoMap!.Keys);
        // Hash, size and CRC must agree between the copies, in the same order, since both describe
        // the same bundles.
        Assert.Equal(server.mainBundleInfoMap.Values.Select(i => (i.hashCode, i.size, i.crc)),
            package.mainBundleInfoMap.Values.Select(i => (i.hashCode, i.size, i.crc)));

        // A fresh install lacks every further group; both catalogs say so and carry the same group versions.
        foreach (var catalog in new[] { server, package })
        {
            var group = Assert.Single(catalog.additionalAssetGroupInfoMap!);
            Assert.Equal("lobby", group.Key);
            Assert.Equal(ChangeState.Add, group.Value.changeState);
            // A group's version is the hash of its sub catalog's file, so a change anywhere in
            // that file reaches the main catalog.
            Assert.Equal(Hash(Path.Combine(build.Server, "SubCatalog_lobby.data")), group.Value.hashCode);
            // The package catalog is also held to the server's mapping file; the two mapping
            // copies are compared byte by byte in the mapping test.
            Assert.Equal(Hash(Path.Combine(build.Server, "MainAssetGroup.mp")), catalog.mappingFileHash);
            Assert.False(catalog.isAllBundlesDownloaded);
        }
        Assert.Equal(Hash(Path.Combine(build.Server, "SubAssetGroup_lobby.mp")), lobby.mappingFileHash);
        Assert.False(lobby.isAllBundlesDownloaded);
    }

    [Fact]
    public void Version_text_is_the_file_hash_of_the_server_catalog_in_both_copies()
    {
        var reference = Path.Combine(build.Output, "reference.hash");
        // The host's serializer writes the reference from the catalog file, so the expected text
        // has the exact form the host produces. Like lua.bytes, the file is left at the top of the
        // output.
        Assert.True(FileHashSerializer.Serialize(Path.Combine(build.Server, "MainCatalog.data"), reference, fromFile: true));
        var expected = File.ReadAllText(reference);
        Assert.Equal(expected, File.ReadAllText(Path.Combine(build.Server, "MainCatalog.hash")));
        // The package copy carries the hash of the server catalog, not of the package's own, which
        // differs in states and locations.
        Assert.Equal(expected, File.ReadAllText(Path.Combine(build.Package, "MainCatalog.hash")));
        Assert.Equal(expected, build.Result.CatalogHash);
    }

    [Fact]
    public void Mappings_are_valid_and_name_a_bundle_of_their_group_that_holds_the_asset()
    {
        var main = Decode<ResourceMapping>(Path.Combine(build.Server, "MainAssetGroup.mp"));
        var lobby = Decode<ResourceMapping>(Path.Combine(build.Server, "SubAssetGroup_lobby.mp"));
        Assert.True(main.isValid);
        Assert.True(lobby.isValid);
        Assert.Equal(File.ReadAllBytes(Path.Combine(build.Server, "MainAssetGroup.mp")), File.ReadAllBytes(Path.Combine(build.Package, "MainAssetGroup.mp")));

        // The script archive and the protobuf descriptor set are generated by the build, and both
        // are placed in the lua bundle.
        Assert.Equal("lua", main.assetMapping![ContentPaths.ScriptArchivePath]);
        Assert.Equal("lua", main.assetMapping[ContentPaths.DescriptorSetPath]);
        Assert.Equal("fonts", main.assetMapping["Assets/AssetsPackage/Fonts/DejaVuSans.ttf"]);
        Assert.Equal("lobby_art", lobby.assetMapping!["Assets/AssetsPackage/Images/Lobby/banner.png"]);

        foreach (var mapping in new[] { main, lobby })
        {
            foreach (var (bundle, paths) in mapping.bundleMapping!)
            {
                // The mapping's paths must equal the bundle's manifest, order included, so the
                // mapping cannot promise an asset the bundle lacks.
                Assert.Equal(paths, SampleBuild.ManifestPaths(Path.Combine(build.Server, bundle)));
                Assert.All(paths!, p => Assert.Equal(bundle, mapping.assetMapping![p!]));
            }
            // The loop above goes from bundles to assets. Equal counts close the other direction:
            // an extra entry in the asset table, with no bundle listing it, would make the two
            // numbers differ.
            Assert.Equal(mapping.assetMapping!.Count, mapping.bundleMapping.Values.Sum(p => p!.Length));
        }
    }

    [Fact]
    public void Dependencies_list_every_bundle_needed_directly_or_through_another_with_its_group()
    {
        var main = Decode<MainCatalog>(Path.Combine(build.Server, "MainCatalog.data"));
        var lobby = Decode<SubCatalog>(Path.Combine(build.Server, "SubCatalog_lobby.data"));
        // A bundle without dependencies has null here, not an empty list.
        Assert.Null(main.mainBundleInfoMap!["lua"].dependencies);
        Assert.Null(main.mainBundleInfoMap["fonts"].dependencies);
        Assert.Equal([new DependencyBundle("fonts", "0")], main.mainBundleInfoMap["ui_common"].dependencies!);
        // lobby_art lists fonts as well as ui_common, which itself needs fonts. Each entry carries
        // the group of the bundle needed, "0", although lobby_art belongs to another group.
        Assert.Equal([new DependencyBundle("fonts", "0"), new DependencyBundle("ui_common", "0")], lobby.bundleInfoMap!["lobby_art"].dependencies!);
    }

    [Fact]
    public void Descriptor_set_holds_the_request_and_reply_messages()
    {
        var bytes = SampleBuild.AssetData(Path.Combine(build.Server, "lua"), ContentPaths.DescriptorSetPath);
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        // One file is expected, named relative to the proto folder and not by its full path.
        var file = Assert.Single(set.File);
        Assert.Equal("game.proto", file.Name);
        // Messages come in the order of their declaration, so reordering game.proto fails this
        // test too.
        Assert.Equal(["MsgIdValue", "LoginRequest", "LoginReply", "SpinRequest", "SpinReply"], file.MessageType.Select(m => m.Name));
    }

    [Fact]
    public void Building_again_gives_identical_files_and_rewrites_nothing()
    {
        using var other = new TempFolder();
        var again = ContentBuild.Run(Repo.SampleGame, other.Path);
        Assert.True(again.Succeeded, string.Join("; ", again.Errors));
        var first = AllFiles(build.Output);
        var second = AllFiles(other.Path);
        // The path lists are compared first, because Zip stops at the shorter list and would hide
        // missing files.
        Assert.Equal(first.Select(f => f.Path), second.Select(f => f.Path));
        Assert.All(first.Zip(second), pair => Assert.True(pair.First.Bytes.AsSpan().SequenceEqual(pair.Second.Bytes), pair.First.Path));

        // Times are taken after the second build and before the third, which writes to the same
        // folder.
        var times = Directory.GetFiles(other.Path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var third = ContentBuild.Run(Repo.SampleGame, other.Path);
        // The 17 files are the 10 of the server folder and the 7 of the package. All must count as
        // unchanged.
        Assert.Equal((0, 17), (third.FilesWritten, third.FilesUnchanged));
        // Confirms the counters against the disk: a file rewritten with the same bytes would show
        // a newer time.
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void Progress_counts_every_step_up_to_the_total()
    {
        var total = build.Progress[0].Total;
        // Reports run from 0 to the total inclusive, one more than there are steps, without gaps
        // or repeats. The order can be trusted because ListProgress adds each report at once.
        Assert.Equal(Enumerable.Range(0, total + 1), build.Progress.Select(p => p.Completed));
        Assert.All(build.Progress, p => Assert.Equal(total, p.Total));
        Assert.Contains(build.Progress, p => p.Step == "bundle lobby_art (group lobby)");
    }

    /// <summary>
    /// Requires exit code 0 and an empty error text before parsing, so a failed dump is not
    /// mistaken for bad JSON.
    /// </summary>
    private static JsonDocument Dump(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ContentBuilderCli.Run(["dump", path], output, error));
        Assert.Equal("", error.ToString());
        return JsonDocument.Parse(output.ToString());
    }

    private static T Decode<T>(string path)
    {
        Assert.True(RecordStream.TryDecode(File.ReadAllBytes(path), out var root, out var error), error);
        // IsType demands the exact type, so a sub catalog in place of a main catalog fails here.
        return Assert.IsType<T>(root);
    }

    /// <summary>
    /// The catalogs store hashes as lower-case hex, so the comparison text has to be lower case as
    /// well.
    /// </summary>
    private static string Hash(string path) => Convert.ToHexStringLower(XxHash128.Hash(File.ReadAllBytes(path)));

    private static string[] FileNames(string folder) =>
        Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Paths are relative to the root so that builds in different folders can be compared. For
    /// example, server/Android/lua contains a separator and stays, while reference.hash does not
    /// and is dropped.
    /// </summary>
    private static List<(string Path, byte[] Bytes)> AllFiles(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(root, f), File.ReadAllBytes(f)))
            // Only the build's own folders: other tests of the class leave files at the top.
            .Where(f => f.Item1.Contains(Path.DirectorySeparatorChar))
            .OrderBy(f => f.Item1, StringComparer.Ordinal).ToList();
}
