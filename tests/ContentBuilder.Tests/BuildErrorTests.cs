/*
 * Feeds the content build small source trees with one thing wrong and checks that it fails with a
 * message that names the problem. Each test makes a SourceTree, writes files and a content.json
 * into it, builds, and searches the returned errors for an expected fragment. Failures are
 * expected as values in the result, so an exception from the build fails the test. The fragments
 * tie these tests to the wording of the build's messages, which has to change together with them.
 */
namespace ContentBuilder.Tests;

public sealed class BuildErrorTests
{
    /// <summary>
    /// Each name is pasted into JSON text, so it must already be escaped for JSON. The C# literal
    /// "a\\\\b" puts a\\b in the file, which JSON reads as a\b, and the message then quotes a
    /// single backslash. The row maincatalog.HASH shows that reserved file names are matched
    /// without regard to case.
    /// </summary>
    [Theory]
    [InlineData("blank", "a b", "'U+0020'")]
    [InlineData("slash", "a/b", "'/'")]
    [InlineData("backslash", "a\\\\b", "'\\'")]
    [InlineData("non-ASCII letter", "bündel", "'ü'")]
    [InlineData("parent folder", "..", "dots only")]
    [InlineData("current folder", ".", "dots only")]
    [InlineData("empty", "", "empty")]
    [InlineData("main catalog file", "MainCatalog.data", "catalog, mapping or version file")]
    [InlineData("version file, other case", "maincatalog.HASH", "catalog, mapping or version file")]
    [InlineData("sub catalog file", "SubCatalog_lobby.data", "catalog, mapping or version file")]
    [InlineData("sub mapping file", "SubAssetGroup_x.mp", "catalog, mapping or version file")]
    public void Invalid_bundle_names_are_rejected_and_nothing_is_written(string because, string name, string expected)
    {
        // The first argument only labels the row in the test's display name; the discard counts as
        // its use.
        _ = because;
        using var tree = new SourceTree();
        // With two dollar signs, double braces mark the inserted value and the single braces of
        // the JSON stay literal.
        tree.Write("Data/a.txt", "a").Write("content.json", $$"""{ "groups": [ { "id": "0", "bundles": [ { "name": "{{name}}", "folders": ["Data"] } ] } ] }""");
        var result = tree.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        // The output folder itself must be missing, so a rejected name has to be found before
        // anything is created.
        Assert.False(Directory.Exists(tree.Output));
    }

    [Theory]
    [InlineData("blank", "lob by", "'U+0020'")]
    [InlineData("path", "../x", "'/'")]
    [InlineData("dots", "..", "dots only")]
    [InlineData("colon", "a:b", "':'")]
    public void Invalid_group_ids_are_rejected(string because, string id, string expected)
    {
        _ = because;
        using var tree = new SourceTree();
        // The inserted text starts with a comma because it continues the list of groups after the
        // main one.
        tree.Write("Lobby/b.txt", "b").WithMainBundle($$""", { "id": "{{id}}", "bundles": [ { "name": "lobby", "folders": ["Lobby"] } ] }""");
        var result = tree.Build();
        Assert.False(result.Succeeded);
        // Both fragments must occur in the same error; a complaint about a bundle name with the
        // same bad character would not satisfy this.
        Assert.Contains(result.Errors, e => e.Contains("group id", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row adds a group to a valid main group that holds bundle "main". "MAIN" clashes with
    /// it, so bundle names have to be unique across groups with case ignored. The row with folder
    /// "Data" fails because "main" already takes that folder's files.
    /// </summary>
    [Theory]
    [InlineData("same name in two groups", """, { "id": "g", "bundles": [ { "name": "MAIN", "folders": ["Lobby"] } ] }""", "already listed in group \"0\"")]
    [InlineData("group listed twice", """, { "id": "0", "bundles": [ { "name": "other", "folders": ["Lobby"] } ] }""", "group \"0\" is listed twice")]
    [InlineData("unknown dependency", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["Lobby"], "dependencies": ["nope"] } ] }""", "depends on \"nope\", which no group lists")]
    [InlineData("own dependency", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["Lobby"], "dependencies": ["b"] } ] }""", "depends on itself")]
    [InlineData("folder outside the source", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["../Lobby"] } ] }""", "plain path inside the source folder")]
    [InlineData("absolute folder", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["/etc"] } ] }""", "plain path inside the source folder")]
    [InlineData("missing folder", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["Nope"] } ] }""", "does not exist")]
    [InlineData("file in two bundles", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["Data"] } ] }""", "is in bundle \"b\" and in bundle \"main\"")]
    [InlineData("group without bundles", """, { "id": "g", "bundles": [] }""", "group \"g\" has no bundles")]
    [InlineData("unknown image kind", """, { "id": "g", "bundles": [ { "name": "b", "folders": ["Lobby"], "images": "png" } ] }""", "use \"texture\" or \"sprite\"")]
    public void Inconsistent_build_files_are_rejected(string because, string extraGroups, string expected)
    {
        _ = because;
        using var tree = new SourceTree();
        tree.Write("Lobby/b.txt", "b").WithMainBundle(extraGroups);
        var result = tree.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows replace the whole build file, since the main group or the overall shape is what
    /// is wrong. For text that is not JSON only the file name is expected, which leaves the
    /// parser's wording free. In the last row Data exists but holds just a.txt, so the folder is
    /// found and the lack of scripts is the error.
    /// </summary>
    [Theory]
    [InlineData("no main group", """{ "groups": [ { "id": "g", "bundles": [ { "name": "b", "folders": ["Data"] } ] } ] }""", "main group \"0\" is missing")]
    [InlineData("misspelt member", """{ "group": [] }""", "group")]
    [InlineData("not JSON", """{ "groups": [ """, "content.json")]
    [InlineData("scripts in a sub group", """{ "scripts": { "folder": "Data", "bundle": "b" }, "groups": [ { "id": "0", "bundles": [ { "name": "a" } ] }, { "id": "g", "bundles": [ { "name": "b" } ] } ] }""", "must be a bundle of group \"0\"")]
    [InlineData("scripts folder without scripts", """{ "scripts": { "folder": "Data", "bundle": "a" }, "groups": [ { "id": "0", "bundles": [ { "name": "a" } ] } ] }""", "holds no .lua files")]
    public void Build_files_without_a_usable_main_group_or_shape_are_rejected(string because, string buildFile, string expected)
    {
        _ = because;
        using var tree = new SourceTree();
        tree.Write("Data/a.txt", "a").Write("content.json", buildFile);
        var result = tree.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("sub-asset bracket", "Data/icon[1].txt", "'['")]
    [InlineData("broken image", "Data/broken.png", "not a PNG or JPEG image")]
    [InlineData("broken template", "Data/panel.template.json", "not valid template JSON")]
    public void Source_files_the_host_could_not_load_are_rejected(string because, string file, string expected)
    {
        _ = because;
        using var tree = new SourceTree();
        // All rows write the same text, so the file's name decides which check fails: brackets in
        // the path, an image extension, or the template suffix.
        tree.Write(file, "{ not an image or json").WithMainBundle();
        var result = tree.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_protoc_reports_its_message()
    {
        using var tree = new SourceTree();
        // "strin" is a misspelt type, and protoc has to run to notice it. Everything else in the
        // tree is valid, which leaves this as the one cause of failure.
        tree.Write("Proto/bad.proto", "syntax = \"proto3\"; message A { strin x = 1; }")
            .Write("Data/a.txt", "a")
            .Write("content.json", """{ "protos": { "folder": "Proto", "bundle": "main" }, "groups": [ { "id": "0", "bundles": [ { "name": "main", "folders": ["Data"] } ] } ] }""");
        var result = tree.Build();
        Assert.False(result.Succeeded);
        // Exactly one error is expected, carrying both the build's own prefix and protoc's text
        // about the unknown type.
        var error = Assert.Single(result.Errors);
        Assert.Contains("protoc failed", error, StringComparison.Ordinal);
        Assert.Contains("strin", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_source_folder_or_build_file_is_an_error_value()
    {
        using var tree = new SourceTree();
        // Nothing has been written yet, so the source folder does not exist. The write below
        // creates the folder without a content.json, which moves the next build on to the second
        // error; swapping the steps would lose the first case.
        Assert.Contains("source folder not found", Assert.Single(tree.Build().Errors), StringComparison.Ordinal);
        tree.Write("Data/a.txt", "a");
        Assert.Contains("build file not found", Assert.Single(tree.Build().Errors), StringComparison.Ordinal);
    }
}
