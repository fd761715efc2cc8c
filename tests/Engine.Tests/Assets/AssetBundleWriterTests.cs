/*
 * Checks what the bundle writer produces: reproducible bytes, the archive's layout and manifest,
 * rejected input, and content of a kind the tests define themselves. Most checks share one set of
 * five assets that can be added forwards or backwards, which separates the writer's own ordering
 * from the order of the calls. The last test goes the whole way, from a registered kind through a
 * written file to a loaded asset.
 */
using System.IO.Compression;
using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;

namespace Engine.Tests.Assets;

public sealed class AssetBundleWriterTests : IDisposable
{
    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a fresh writer on each call and adds the same five assets, in list order or reversed,
    /// so two results can differ only through insertion order.
    /// </summary>
    private static AssetBundleWriter Content(bool reversed)
    {
        var png = TestPng.Encode(3, 3, (x, y) => new((byte)x, (byte)y, 0));
        var template = new TemplateNode("Root") { Rect = TemplateRect.Stretch };
        template.AddComponent("CanvasGroup").Set("alpha", 0.25);
        var steps = new List<Action<AssetBundleWriter>>
        {
            w => w.AddText("Assets/Lua/lua.bytes", [1, 2, 3]),
            w => w.AddTexture("Assets/UI/atlas.png", png, [new SpriteDefinition("a", new Rect(0, 0, 1, 1))]),
            w => w.AddFont("Assets/Fonts/Body.ttf", [0, 1, 0, 0]),
            w => w.AddData("Assets/Data/pay.json", "Pay", "{}"),
            w => w.AddTemplate("Assets/UI/Root.prefab", template),
        };
        if (reversed) steps.Reverse();
        var writer = new AssetBundleWriter("main");
        foreach (var step in steps) step(writer);
        return writer;
    }

    [Fact]
    public void Equal_content_gives_identical_bytes_whatever_the_order_it_was_added_in()
    {
        var first = _kit.PathOf("first.bundle");
        var second = _kit.PathOf("second.bundle");
        Content(reversed: false).WriteToFile(first);
        Content(reversed: true).WriteToFile(second);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        // The in-memory route must give the same bytes as the file route.
        Assert.Equal(File.ReadAllBytes(first), Content(reversed: false).ToArray());
    }

    [Fact]
    public void The_archive_holds_the_manifest_first_then_data_sorted_by_path_with_fixed_timestamps()
    {
        // Reversed input is used so that a writer which merely kept insertion order would fail the
        // check below.
        using var zip = new ZipArchive(new MemoryStream(Content(reversed: true).ToArray()));

        // The sort is ordinal: "Root.prefab" precedes "atlas.png" because upper-case letters have
        // lower code values, whereas a case-insensitive sort would swap them.
        Assert.Equal(["manifest.json", "data/Assets/Data/pay.json", "data/Assets/Fonts/Body.ttf", "data/Assets/Lua/lua.bytes",
            "data/Assets/UI/Root.prefab", "data/Assets/UI/atlas.png"], zip.Entries.Select(e => e.FullName));
        // ZIP entries store a date and time without an offset, so only the clock values are
        // compared.
        Assert.All(zip.Entries, e => Assert.Equal(BundleFormat.EntryTimestamp.DateTime, e.LastWriteTime.DateTime));

        using var manifest = JsonDocument.Parse(zip.GetEntry("manifest.json")!.Open());
        var root = manifest.RootElement;
        Assert.Equal((1, "main"), (root.GetProperty("formatVersion").GetInt32(), root.GetProperty("bundleName").GetString()));
        var atlas = root.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("path").GetString() == "Assets/UI/atlas.png");
        Assert.Equal(("texture", "data/Assets/UI/atlas.png"), (atlas.GetProperty("kind").GetString(), atlas.GetProperty("entry").GetString()));
        // The manifest's size is the uncompressed length, which is what Length reports for a ZIP
        // entry.
        Assert.Equal(zip.GetEntry("data/Assets/UI/atlas.png")!.Length, atlas.GetProperty("size").GetInt64());
        var sprite = atlas.GetProperty("subAssets")[0];
        Assert.Equal(("a", "sprite", 1f), (sprite.GetProperty("name").GetString(), sprite.GetProperty("kind").GetString(),
            sprite.GetProperty("properties").GetProperty("rect").GetProperty("width").GetSingle()));
        // Single also fails if more than one asset has this kind, so the pay file must be the only
        // one.
        var data = root.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("kind").GetString() == "data");
        Assert.Equal("Pay", data.GetProperty("properties").GetProperty("type").GetString());
    }

    [Fact]
    public void Adding_a_path_twice_or_a_sprite_with_no_area_is_a_programming_error()
    {
        var writer = new AssetBundleWriter("dup").AddText("Assets/a.txt", [1]);

        // Assert.Throws accepts only the exact exception type, so a subclass such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => writer.AddText("Assets/a.txt", [2]));
        // A width of 0 with a height of 4 gives no area. The path is new, so the refusal cannot
        // come from the duplicate-path rule.
        Assert.Throws<ArgumentException>(() => writer.AddTexture("Assets/b.png", [1], [new SpriteDefinition("s", new Rect(0, 0, 0, 4))]));
        // Both rectangles are valid and differ, leaving the repeated sprite name "s" as the reason
        // for refusal.
        Assert.Throws<ArgumentException>(() => writer.AddTexture("Assets/c.png", [1], [new SpriteDefinition("s", new Rect(0, 0, 1, 1)), new SpriteDefinition("s", new Rect(1, 1, 1, 1))]));
    }

    /// <summary>
    /// Decodes the data as UTF-8, upper-cases it and repeats it "times" times, so the result
    /// depends on both the stored bytes and the stored properties.
    /// </summary>
    private sealed class ShoutKind : IAssetKind
    {
        public string Name => "AssetBundleWriterTests.shout";

        public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
        {
            var data = await context.ReadDataAsync();
            // Unreadable data ends the load with null, before the properties are touched.
            if (data is null) return null;
            // The property is required: GetProperty throws when "times" is missing.
            var times = context.Asset.Properties.GetProperty("times").GetInt32();
            var text = string.Concat(Enumerable.Repeat(System.Text.Encoding.UTF8.GetString(data).ToUpperInvariant(), times));
            return new LoadedAsset(new TextAsset(context.ObjectName, System.Text.Encoding.UTF8.GetBytes(text)));
        }
    }

    [Fact]
    public void A_kind_registered_by_later_code_is_written_and_loaded_through_the_generic_entry_points()
    {
        var kind = new ShoutKind();
        // The default registry is shared with other tests, so the kind's name carries this class's
        // name to stay distinct. Registration has to precede the load, which finds the kind by the
        // name in the bundle.
        AssetKindRegistry.Default.Register(kind);
        var path = _kit.PathOf("custom.bundle");
        new AssetBundleWriter("custom")
            .Add("Assets/x.shout", kind.Name, "hey"u8.ToArray(), JsonSerializer.SerializeToElement(new { times = 2 }))
            .WriteToFile(path);

        var bundle = AssetBundle.LoadFromFile(path)!;
        var asset = Assert.IsType<TextAsset>(_kit.Run(bundle.LoadAssetAsync("Assets/x.shout")));

        // "hey" upper-cased and repeated twice, as the properties ask.
        Assert.Equal("HEYHEY", asset.Text);
    }
}
