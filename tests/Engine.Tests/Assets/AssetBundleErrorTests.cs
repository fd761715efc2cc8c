/*
 * Tests that a bad bundle file, or a bad asset inside a good one, loads as null and logs the
 * reason instead of throwing. BrokenFiles holds bytes that must not open as a bundle, some written
 * by AssetBundleWriter and others put together with Zip, Manifest and OneAsset to get contents to
 * order. BrokenAssets holds bundles that open but contain one asset that cannot be built. Both
 * tables feed theories that write a file through the kit, load it and search the captured log for
 * the expected text.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;

using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleErrorTests : IDisposable
{
    private readonly BundleTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds an archive entry by entry without AssetBundleWriter, so a test can leave out the
    /// manifest or give one that disagrees with the data.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        // Disposing the archive writes its central directory, so the buffer may be read only after
        // this block.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // A ZipArchive in create mode allows one open entry at a time, so each stream must
                // close before the next entry is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    private static (string, byte[]) Manifest(string json) => (BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(json));

    private static readonly byte[] s_five = [1, 2, 3, 4, 5];

    /// <summary>
    /// With the $$ prefix single braces are literal JSON and double braces insert a value. Entry
    /// and size are free, so they can contradict the archive, as when size 6 is claimed for the
    /// five bytes of s_five.
    /// </summary>
    private static string OneAsset(string entry, long size, int version = 1) =>
        $$"""{"formatVersion":{{version}},"bundleName":"b","assets":[{"path":"Assets/x.txt","kind":"text","entry":"{{entry}}","size":{{size}}}]}""";

    /// <summary>
    /// Null content means that no file is written. The truncated row keeps only the first 200
    /// bytes, which loses the central directory at the end of the zip. The row beyond the limit
    /// claims 1L &lt;&lt; 40 bytes, about 1.1 * 10^12, for an entry of five, and must be refused
    /// for the claim itself.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenFiles => new()
    {
        { "missing file", null, "does not exist" },
        { "not a zip", "this is plain text, not an archive"u8.ToArray(), "not a readable zip archive" },
        { "truncated", new AssetBundleWriter("t").AddText("Assets/x.txt", new byte[5000]).ToArray()[..200], "not a readable zip archive" },
        { "no manifest", Zip(("data/Assets/x.txt", s_five)), "has no manifest.json" },
        { "manifest not JSON", Zip(Manifest("{ nope")), "not valid JSON" },
        { "unknown version", Zip(Manifest(OneAsset("data/x", 5, version: 2)), ("data/x", s_five)), "format version 2 is not supported" },
        { "no bundle name", Zip(Manifest("""{"formatVersion":1,"assets":[]}""")), "no bundleName" },
        { "entry missing", Zip(Manifest(OneAsset("data/gone", 5))), "entry data/gone of asset Assets/x.txt is missing" },
        { "size larger than entry", Zip(Manifest(OneAsset("data/x", 6)), ("data/x", s_five)), "holds 5 bytes, the manifest says 6" },
        { "size beyond the limit", Zip(Manifest(OneAsset("data/x", 1L << 40)), ("data/x", s_five)), "more than the limit" },
        {
            "asset listed twice",
            Zip(Manifest("""{"formatVersion":1,"bundleName":"b","assets":[{"path":"A","kind":"text"},{"path":"A","kind":"text"}]}""")),
            "asset A is listed twice"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_no_valid_bundle_loads_as_null_with_an_error(string name, byte[]? content, string reason)
    {
        var path = _kit.PathOf(name.Replace(' ', '-') + ".bundle");
        if (content is not null) File.WriteAllBytes(path, content);
        // The path is unique to the row, so the capture picks out errors about this file.
        using var log = LogCapture.Containing(path);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(_kit.Run(AssetBundle.LoadFromFileAsync(path)));
        // The synchronous and the asynchronous load must each log the reason, hence two errors.
        Assert.Equal(2, log.Errors.Count(e => e.Contains(reason)));
        if (content is not null) File.Delete(path); // the failed loads closed the file
    }

    [Fact]
    public void Corrupt_compressed_data_fails_the_asset_not_the_bundle()
    {
        var data = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7 % 13)).ToArray();
        var bytes = new AssetBundleWriter("corrupt").AddText("Assets/big.txt", data).AddText("Assets/ok.txt", [42]).ToArray();
        // The entry name first occurs in the entry's local header; its deflated data follows the header.
        var header = IndexOf(bytes, Encoding.ASCII.GetBytes("data/Assets/big.txt")) - 30;
        // A local header has 30 fixed bytes, then the name and an extra field, whose lengths are
        // stored at offsets 26 and 28. The compressed data starts after all of these.
        var dataStart = header + 30 + BitConverter.ToUInt16(bytes, header + 26) + BitConverter.ToUInt16(bytes, header + 28);
        // XOR with a nonzero value changes every byte it touches. The damage lies inside the
        // compressed data, so the headers and directory stay intact and the bundle still opens.
        for (var i = 0; i < 16; i++) bytes[dataStart + 20 + i] ^= 0x5A;
        var path = _kit.PathOf("corrupt.bundle");
        File.WriteAllBytes(path, bytes);
        using var log = LogCapture.Containing("Assets/big.txt");

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/big.txt")));
        // Damaged deflate data may fail to decode or may decode to the wrong bytes, so either
        // message is accepted.
        Assert.Contains(log.Errors, e => e.Contains("corrupt") || e.Contains("does not hold"));
        Assert.Equal([42], ((TextAsset)_kit.Run(bundle.LoadAssetAsync("Assets/ok.txt"))!).Bytes);
    }

    /// <summary>
    /// Every row stores its asset as Assets/a.png, whatever its kind, so the theory can use one
    /// path for loading and for the log. In the sprite row, x 2 plus width 3 reaches 5 in a texture
    /// 4 wide.
    /// </summary>
    public static TheoryData<string, Func<AssetBundleWriter, AssetBundleWriter>, string> BrokenAssets => new()
    {
        { "image that is no image", w => w.AddTexture("Assets/a.png", "GIF89a nonsense"u8.ToArray()), "not a PNG or JPEG image" },
        {
            "sprite outside its texture",
            w => w.AddTexture("Assets/a.png", TestPng.Encode(4, 3, (x, y) => new(1, 2, 3)), [new SpriteDefinition("wide", new Rect(2, 0, 3, 3))]),
            "is not inside the 4x3 texture"
        },
        { "kind nobody registered", w => w.Add("Assets/a.png", "hologram", [1, 2]), "kind hologram is not registered" },
        { "data without a type", w => w.Add("Assets/a.png", AssetKindNames.Data, "{}"u8.ToArray()), "names no record type" },
        { "template that is no JSON", w => w.Add("Assets/a.png", AssetKindNames.Template, "[1,"u8.ToArray()), "not valid JSON" },
        {
            "template naming an asset not in the bundle",
            w => w.AddTemplate("Assets/a.png", ImageNaming("Assets/none.png")),
            "refers to Assets/none.png, which is not in the bundle"
        },
    };

    /// <summary>
    /// The sprite path is only a reference here; writing the template does not require that asset
    /// to exist, so the load has to find the gap.
    /// </summary>
    private static TemplateNode ImageNaming(string spritePath)
    {
        var root = new TemplateNode("T") { Rect = new() };
        root.AddComponent("Image").Set("sprite", TemplateValues.Asset(spritePath));
        return root;
    }

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void An_asset_that_cannot_be_built_loads_as_null_with_an_error(string name, Func<AssetBundleWriter, AssetBundleWriter> add, string reason)
    {
        var path = _kit.PathOf(name.Replace(' ', '-') + ".bundle");
        add(new AssetBundleWriter(name)).WriteToFile(path);
        using var log = LogCapture.Containing("Assets/a.png");
        // The bundle must open, since the fault lies in the asset's content and shows only when
        // the asset is built.
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/a.png")));
        Assert.Contains(log.Errors, e => e.Contains(reason));
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
