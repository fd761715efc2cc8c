using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Bundles;

/// <summary>
/// Builds a bundle file. The output depends only on what was added: the manifest comes first, data entries
/// follow sorted by asset path, every entry carries the same fixed timestamp, so writing unchanged content
/// again gives identical bytes. Images are stored as they are (they are compressed already); the rest is deflated.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, Item> _items = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public IEnumerable<string> AssetPaths => _items.Keys;

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    public AssetBundleWriter AddText(string path, byte[] bytes) => Add(path, AssetKindNames.Text, bytes);

    /// <summary>A PNG or JPEG loaded as a <see cref="Texture2D"/>, with sprites cut from it as sub-assets.</summary>
    public AssetBundleWriter AddTexture(string path, byte[] image, IEnumerable<SpriteDefinition>? sprites = null)
    {
        var subAssets = (sprites ?? []).Select(s =>
        {
            CheckRect(s.Rect);
            return new SubAssetDefinition(s.Name, AssetKindNames.Sprite, Properties(w => SpriteRectJson.Write(w, s.Rect)));
        }).ToList();
        return Add(path, AssetKindNames.Texture, image, subAssets: subAssets, compress: false);
    }

    /// <summary>A PNG or JPEG loaded as one <see cref="Sprite"/> (its whole image unless <paramref name="rect"/> is given).</summary>
    public AssetBundleWriter AddSprite(string path, byte[] image, Rect? rect = null)
    {
        if (rect is { } r) CheckRect(r);
        return Add(path, AssetKindNames.Sprite, image, rect is { } given ? Properties(w => SpriteRectJson.Write(w, given)) : null, compress: false);
    }

    /// <summary>A TrueType file, loaded as a <see cref="Font"/>.</summary>
    public AssetBundleWriter AddFont(string path, byte[] ttf) => Add(path, AssetKindNames.Font, ttf);

    /// <summary>JSON records of the type registered as <paramref name="typeName"/> in the reader's <see cref="DataTypeRegistry"/>.</summary>
    public AssetBundleWriter AddData(string path, string typeName, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(json);
        return Add(path, AssetKindNames.Data, Encoding.UTF8.GetBytes(json), Properties(w => w.WriteString(DataAssetKind.TypeProperty, typeName)));
    }

    /// <summary>A template tree, loaded as a <see cref="Template"/>.</summary>
    public AssetBundleWriter AddTemplate(string path, TemplateNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, MaxDepth = TemplateJson.MaxDepth }))
        {
            TemplateJson.Write(w, root);
        }
        return Add(path, AssetKindNames.Template, buffer.ToArray());
    }

    /// <summary>
    /// Adds an asset of any registered kind: its data (or null for none), its properties (a JSON object) and
    /// its sub-assets. Each path may be added once.
    /// </summary>
    public AssetBundleWriter Add(string path, string kind, byte[]? data, JsonElement? properties = null,
        IReadOnlyList<SubAssetDefinition>? subAssets = null, bool compress = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (properties is { ValueKind: not JsonValueKind.Object }) throw new ArgumentException("properties must be a JSON object", nameof(properties));
        subAssets ??= [];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sub in subAssets)
        {
            ArgumentException.ThrowIfNullOrEmpty(sub.Name);
            ArgumentException.ThrowIfNullOrEmpty(sub.Kind);
            if (!names.Add(sub.Name)) throw new ArgumentException($"sub-asset {sub.Name} of {path} is given twice", nameof(subAssets));
            if (sub.Properties is { ValueKind: not JsonValueKind.Object }) throw new ArgumentException("properties must be a JSON object", nameof(subAssets));
        }
        if (data is { LongLength: > BundleFormat.MaxEntryBytes }) throw new ArgumentException($"{path} is larger than a bundle entry may be", nameof(data));
        if (!_items.TryAdd(path, new Item(kind, data, properties, subAssets, compress)))
            throw new ArgumentException($"asset {path} is already in the bundle", nameof(path));
        return this;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Built in memory first: a seekable stream gives entries sizes in their headers instead of trailing descriptors.
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            WriteEntry(zip, BundleFormat.ManifestEntry, Manifest(), compress: true);
            foreach (var (path, item) in _items)
            {
                if (item.Data is not null) WriteEntry(zip, EntryName(path), item.Data, item.Compress);
            }
        }
        buffer.Position = 0;
        buffer.CopyTo(output);
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a failed write leaves no half file.</summary>
    public void WriteToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                WriteTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string EntryName(string path) => BundleFormat.DataFolder + path;

    private byte[] Manifest()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("formatVersion", BundleFormat.Version);
            w.WriteString("bundleName", BundleName);
            w.WriteStartArray("assets");
            foreach (var (path, item) in _items)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("kind", item.Kind);
                if (item.Data is not null)
                {
                    w.WriteString("entry", EntryName(path));
                    w.WriteNumber("size", item.Data.LongLength);
                }
                if (item.Properties is { } p)
                {
                    w.WritePropertyName("properties");
                    p.WriteTo(w);
                }
                if (item.SubAssets.Count > 0)
                {
                    w.WriteStartArray("subAssets");
                    foreach (var sub in item.SubAssets)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", sub.Name);
                        w.WriteString("kind", sub.Kind);
                        if (sub.Properties is { } sp)
                        {
                            w.WritePropertyName("properties");
                            sp.WriteTo(w);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, bool compress)
    {
        var entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        entry.LastWriteTime = BundleFormat.EntryTimestamp;
        using var stream = entry.Open();
        stream.Write(data);
    }

    private static JsonElement Properties(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    private static void CheckRect(Rect r)
    {
        if (!(r.Width > 0 && r.Height > 0 && r.X >= 0 && r.Y >= 0) || !float.IsFinite(r.XMax) || !float.IsFinite(r.YMax))
            throw new ArgumentException($"sprite rectangle {r} is empty or negative");
    }

    private sealed record Item(string Kind, byte[]? Data, JsonElement? Properties, IReadOnlyList<SubAssetDefinition> SubAssets, bool Compress);
}
