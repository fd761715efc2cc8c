/*
 * Tests how the bundle reader checks entry data against the sizes and CRC-32 in the zip headers,
 * and how it keeps to AssetBundle.MaxInflatedBytes. Zip writes a correct archive, Patch then
 * changes the same header fields in both places that hold them, and the load must fail with the
 * matching message. The limit tests count bytes over several assets of one bundle. That limit is
 * static, so the class belongs to a shared collection, and Dispose puts back the value read when
 * the test object was made.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Scene;

using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>Bundle files whose zip headers lie about their entries, made by hand: the asset loads as null with the reason logged.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AssetBundleHostileFileTests : IDisposable
{
    private const string Entry = "data/Assets/x.txt";
    /// <summary>
    /// Signatures that open a local file header and a central directory record in the zip format,
    /// as they read in little-endian order.
    /// </summary>
    private const int LocalHeaderSignature = 0x04034b50;
    private const int DirectoryEntrySignature = 0x02014b50;

    private readonly BundleTestKit _kit = new();
    /// <summary>
    /// Field initialisers run before the test body, so this holds the limit from before the test
    /// changed it.
    /// </summary>
    private readonly long _previousLimit = AssetBundle.MaxInflatedBytes;

    public void Dispose()
    {
        // Without this, a low limit set by one test would stay in force for later bundle loads in
        // the process.
        AssetBundle.MaxInflatedBytes = _previousLimit;
        _kit.Dispose();
    }

    /// <summary>
    /// The values repeat every 251 bytes, so the data deflates well and the expected content can be
    /// made again for comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 % 251)).ToArray();

    /// <summary>A zip of a manifest and the given data entries, deflated, as the framework writes it.</summary>
    private static byte[] Zip(string manifest, params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The manifest goes in as the first entry, through the same path as the data, so Patch
            // can alter its headers as well.
            foreach (var (name, data) in entries.Prepend((BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(manifest))))
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The size is whatever the caller claims and is not checked against the entry, and several
    /// assets may name the same entry.
    /// </summary>
    private static string Manifest(params (string Path, string Entry, long Size)[] assets) =>
        $$"""{"formatVersion":1,"bundleName":"hostile","assets":[{{string.Join(",", assets.Select(a =>
            $$"""{"path":"{{a.Path}}","kind":"text","entry":"{{a.Entry}}","size":{{a.Size}}}"""))}}]}""";

    /// <summary>Rewrites the same fields of <paramref name="entry"/> in its local header and its central directory record.</summary>
    private static void Patch(byte[] zip, string entry, uint? length = null, uint? crcXor = null)
    {
        var name = Encoding.ASCII.GetBytes(entry);
        // In a local header the name starts at 30, the CRC-32 is at 14 and the uncompressed size
        // at 22; in a directory record these are at 46, 16 and 24.
        foreach (var (signature, nameAt, crcAt, lengthAt) in new[] { (LocalHeaderSignature, 30, 14, 22), (DirectoryEntrySignature, 46, 16, 24) })
        {
            // Signature and name together identify the record. Single throws when there is no
            // match or more than one, so a patch cannot silently miss or hit the wrong bytes. The
            // range ends nameAt bytes early to keep the reads inside the array.
            var at = Enumerable.Range(0, zip.Length - nameAt).Single(i =>
                BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(i)) == signature && zip.AsSpan(i + nameAt).StartsWith(name));
            if (length is { } l) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + lengthAt), l);
            // XOR with a nonzero value makes the stored checksum differ from the true one,
            // whatever that was.
            if (crcXor is { } x) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at + crcAt), BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at + crcAt)) ^ x);
        }
    }

    /// <summary>
    /// The first two rows patch the headers to agree with the manifest's size, so only inflating
    /// the data reveals the lie: 10,000 real bytes against 100 declared, then the reverse. In the
    /// third the sizes are true and a single CRC-32 bit is flipped, so the content check alone can
    /// fail.
    /// </summary>
    public static TheoryData<string, int, long, uint?, uint?, string> LyingEntries => new()
    {
        // name, bytes deflated, size the manifest and the patched headers claim, CRC-32 flip, logged reason
        { "deflate stream longer than declared", 10_000, 100, 100, null, "holds more than the 100 bytes it declares" },
        { "deflate stream shorter than declared", 100, 10_000, 10_000, null, "holds fewer than the 10000 bytes it declares" },
        { "CRC-32 of other bytes", 10_000, 10_000, null, 0x1000u, "fails its CRC-32 check" },
    };

    [Theory]
    [MemberData(nameof(LyingEntries))]
    public void An_entry_whose_headers_lie_loads_as_null_with_the_reason(string name, int deflated, long claimed, uint? patchLength, uint? crcXor, string reason)
    {
        var zip = Zip(Manifest(("Assets/x.txt", Entry, claimed)), (Entry, Pattern(deflated)));
        Patch(zip, Entry, patchLength, crcXor);
        var path = _kit.PathOf(name.Replace(' ', '-') + ".bundle");
        File.WriteAllBytes(path, zip);
        using var log = LogCapture.Containing("Assets/x.txt");

        var bundle = AssetBundle.LoadFromFile(path)!; // the headers agree with the manifest, so the file opens

        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/x.txt")));
        // Single requires exactly one error that names both the asset and the reason.
        Assert.Single(log.Errors, e => e.Contains("cannot load Assets/x.txt") && e.Contains(reason));
    }

    [Fact]
    public void A_manifest_whose_deflate_stream_is_longer_than_declared_refuses_the_file()
    {
        var manifest = Manifest(("Assets/x.txt", Entry, 5));
        // Trailing spaces are legal in JSON, so the text is valid with or without them. The
        // headers declare only the length without the spaces, so the refusal has to come from the
        // 5,000 surplus bytes and not from a parse error.
        var zip = Zip(manifest + new string(' ', 5000), (Entry, Pattern(5)));
        Patch(zip, BundleFormat.ManifestEntry, length: (uint)Encoding.UTF8.GetByteCount(manifest));
        var path = _kit.PathOf("long-manifest.bundle");
        File.WriteAllBytes(path, zip);
        using var log = LogCapture.Containing(path);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Single(log.Errors, e => e.Contains("manifest.json holds more than"));
    }

    [Fact]
    public void Assets_naming_one_entry_share_its_bytes_and_count_once_against_the_limit()
    {
        AssetBundle.MaxInflatedBytes = 15_000; // one copy fits, two would not
        // Six assets, 10,000 bytes each by the manifest, all point at one entry. Counted per asset
        // that is 60,000 bytes, counted per entry it stays under 15,000.
        var assets = Enumerable.Range(0, 6).Select(i => ($"Assets/{i}.txt", Entry, 10_000L)).ToArray();
        var path = _kit.PathOf("shared.bundle");
        File.WriteAllBytes(path, Zip(Manifest(assets), (Entry, Pattern(10_000))));
        var bundle = AssetBundle.LoadFromFile(path)!;

        var loaded = assets.Select(a => (TextAsset)_kit.Run(bundle.LoadAssetAsync(a.Item1))!).ToArray();

        // Sharing bytes must not merge the assets: there are still six with names of their own.
        Assert.Equal(6, loaded.Select(t => t.Name).Distinct().Count());
        // TryGetArray reaches the array behind the memory without copying, so the comparison is by
        // identity and not by content.
        var arrays = loaded.Select(t => MemoryMarshal.TryGetArray(t.Data, out var segment) ? segment.Array : null).ToArray();
        Assert.All(arrays, a => Assert.Same(arrays[0], a));
        Assert.Equal(Pattern(10_000), loaded[5].Bytes);
    }

    [Fact]
    public void Distinct_entries_past_the_limit_fail_the_asset_that_would_exceed_it()
    {
        // Entries a and b together use 20,000 of 25,000 bytes. Entry c would bring the total to
        // 30,000, so it fails while the two loaded before it stay valid.
        AssetBundle.MaxInflatedBytes = 25_000;
        var path = _kit.PathOf("over.bundle");
        File.WriteAllBytes(path, Zip(
            Manifest(("Assets/a.txt", "data/a", 10_000), ("Assets/b.txt", "data/b", 10_000), ("Assets/c.txt", "data/c", 10_000)),
            ("data/a", Pattern(10_000)), ("data/b", Pattern(10_000)), ("data/c", Pattern(10_000))));
        var bundle = AssetBundle.LoadFromFile(path)!;
        using var log = LogCapture.Containing("Assets/c.txt");

        var a = _kit.Run(bundle.LoadAssetAsync("Assets/a.txt"));
        Assert.NotNull(_kit.Run(bundle.LoadAssetAsync("Assets/b.txt")));
        Assert.Null(_kit.Run(bundle.LoadAssetAsync("Assets/c.txt")));
        Assert.Single(log.Errors, e => e.Contains("past the limit of 25000 bytes"));

        // Built again after it was destroyed, an asset reads its entry again without counting it a second time.
        EngineObject.Destroy(a);
        _kit.World.Step();
        GC.Collect();
        // The count already stands at 20,000, so counting a's 10,000 bytes again would pass the
        // limit and give null here.
        var rebuilt = _kit.Run(bundle.LoadAssetAsync("Assets/a.txt"));
        Assert.NotNull(rebuilt);
        Assert.NotSame(a, rebuilt);
    }

    [Fact]
    public void An_archive_whose_sizes_follow_its_data_loads()
    {
        // Written to a stream that cannot seek, the zip gives sizes and CRC-32 in data descriptors after each
        // entry's data, and zeros in the local headers: the reader goes by the central directory.
        using var buffer = new MemoryStream();
        // The archive sees only the wrapper, which reports that it cannot seek, and therefore
        // cannot go back to fill in a header. The bytes still land in the buffer for the test to
        // inspect.
        using (var forwardOnly = new ForwardOnlyStream(buffer))
        using (var zip = new ZipArchive(forwardOnly, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = Encoding.UTF8.GetBytes(Manifest(("Assets/x.txt", Entry, 10_000)));
            foreach (var (name, data) in new[] { (BundleFormat.ManifestEntry, manifest), (Entry, Pattern(10_000)) })
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        // The general purpose flags are at offset 6 of the first local header. Checking bit 3
        // proves that the archive has the layout this test is about.
        Assert.Equal(8, BinaryPrimitives.ReadUInt16LittleEndian(buffer.GetBuffer().AsSpan(6)) & 8); // a data descriptor follows
        var path = _kit.PathOf("descriptors.bundle");
        File.WriteAllBytes(path, buffer.ToArray());

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal(Pattern(10_000), ((TextAsset)_kit.Run(bundle.LoadAssetAsync("Assets/x.txt"))!).Bytes);
    }

    /// <summary>
    /// Passes writes and flushes on to the inner stream and refuses everything that needs reading
    /// or going back. It does not dispose the inner stream, so the buffer outlives it.
    /// </summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }

    [Fact]
    public void The_limit_is_a_positive_number_of_bytes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetBundle.MaxInflatedBytes = 0);
        // A refused value must leave the former limit in place.
        Assert.Equal(_previousLimit, AssetBundle.MaxInflatedBytes);
    }
}
