/*
 * Runs several builds over a private copy of the sample game, editing the copy in between, and
 * compares the catalogs and files that result. xUnit creates a new instance for each test, so the
 * constructor gives each test its own copy and the edits do not reach the repository's sample.
 * Build writes to a named subfolder of the temporary folder and Catalog decodes the server catalog
 * found there, so a name has to be built before it can be read. Edits accumulate within a test,
 * which makes the order of its builds matter.
 */
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;
using Settings;

using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>Builds of a copy of the sample, changed between builds.</summary>
public sealed class BuildBehaviourTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _source;

    public BuildBehaviourTests()
    {
        _source = _folder.File("game");
        Repo.CopyTree(Repo.SampleGame, _source);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Version_changes_with_the_content_and_not_with_the_build_files_order()
    {
        var first = Build("a");

        // The same content listed in another order gives the same bytes.
        var buildFile = Path.Combine(_source, "content.json");
        var text = File.ReadAllText(buildFile);
        // The search text has to match the sample's build file to the character, indentation
        // included.
        File.WriteAllText(buildFile, text.Replace("""
                { "name": "lua" },
                { "name": "fonts", "folders": ["Fonts"] },
        """, """
                { "name": "fonts", "folders": ["Fonts"] },
                { "name": "lua" },
        """));
        // Replace returns its input when nothing matches, so without this check the next assertion
        // could compare two builds of an unchanged file.
        Assert.NotEqual(text, File.ReadAllText(buildFile));
        Assert.Equal(first.CatalogHash, Build("b").CatalogHash);

        // A changed file of the sub group changes its bundle, its sub catalog, the group's version and so
        // the main catalog's version, while the main group's entries stay as they were.
        File.AppendAllText(Path.Combine(_source, "Images", "Lobby", "notes.txt"), "new asset");
        var changed = Build("c");
        Assert.NotEqual(first.CatalogHash, changed.CatalogHash);
        var before = Catalog("a");
        var after = Catalog("c");
        // Compares the hashes of all main bundles in catalog order, so a reordering fails as well
        // as a changed hash.
        Assert.Equal(before.mainBundleInfoMap!.Values.Select(i => i.hashCode), after.mainBundleInfoMap!.Values.Select(i => i.hashCode));
        Assert.Equal(before.mappingFileHash, after.mappingFileHash);
        Assert.NotEqual(before.additionalAssetGroupInfoMap!["lobby"].hashCode, after.additionalAssetGroupInfoMap!["lobby"].hashCode);

        // A changed script changes the main group's bundle and nothing of the sub group.
        File.AppendAllText(Path.Combine(_source, "LuaScripts", "GameMain.lua"), "\n-- changed\n");
        // The copy still holds the notes.txt added for build c, so d is compared with c and not
        // with a; only the script differs between them.
        Build("d");
        var scripts = Catalog("d");
        Assert.NotEqual(after.mainBundleInfoMap["lua"].hashCode, scripts.mainBundleInfoMap!["lua"].hashCode);
        Assert.Equal(after.mainBundleInfoMap["fonts"].hashCode, scripts.mainBundleInfoMap["fonts"].hashCode);
        Assert.Equal(after.additionalAssetGroupInfoMap["lobby"].hashCode, scripts.additionalAssetGroupInfoMap!["lobby"].hashCode);
    }

    [Fact]
    public void Archive_uses_the_given_scrambling_keys()
    {
        var keys = new ScriptArchiveSettings { EvenKey = 0x01, OddKey = 0xF0 };
        var result = ContentBuild.Run(_source, _folder.File("keys"), null, new ContentBuildOptions { ScriptKeys = keys });
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        var archive = SampleBuild.AssetData(Path.Combine(ContentPaths.ServerFolder(_folder.File("keys")), "lua"), ContentPaths.ScriptArchivePath);
        Assert.True(ScriptArchive.TryDecode(archive, out var entries, out var error), error);
        var plain = File.ReadAllBytes(Path.Combine(_source, "LuaScripts", "GameMain.lua"));
        // XOR promotes bytes to int, hence the cast. Index 0 is even and takes EvenKey; index 1
        // takes OddKey.
        Assert.Equal((byte)(plain[0] ^ 0x01), entries!["GameMain.lua"][0]);
        Assert.Equal((byte)(plain[1] ^ 0xF0), entries["GameMain.lua"][1]);
        // XOR undoes itself, so applying the same keys to the stored bytes gives the source back.
        Assert.Equal(plain, ScriptScrambler.Apply(entries["GameMain.lua"], keys));
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_output_as_it_was()
    {
        Build("a");
        var server = ContentPaths.ServerFolder(_folder.File("a"));
        // The snapshot maps full paths to contents, and has to be taken before the sources are
        // edited.
        var before = Directory.GetFiles(server).ToDictionary(f => f, File.ReadAllBytes);

        File.WriteAllText(Path.Combine(_source, "Images", "Lobby", "broken.png"), "not an image");
        // This edit is valid and would change the lua bundle, so a build that wrote finished
        // bundles before failing on the image would be noticed.
        File.AppendAllText(Path.Combine(_source, "LuaScripts", "GameMain.lua"), "\n-- changed\n");
        var result = ContentBuild.Run(_source, _folder.File("a"));
        Assert.False(result.Succeeded);
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(server).Order());
        // The same set of names is not enough: a file could have been overwritten in place, so the
        // bytes are compared too.
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    private BuildResult Build(string output)
    {
        var result = ContentBuild.Run(_source, _folder.File(output));
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        return result;
    }

    private MainCatalog Catalog(string output)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentPaths.ServerFolder(_folder.File(output)), ContentPaths.MainCatalogName));
        Assert.True(RecordStream.TryDecode(bytes, out var root, out var error), error);
        return Assert.IsType<MainCatalog>(root);
    }
}
