/*
 * Turns manifest bytes into a checked list of assets, all or nothing: the first fault ends the
 * parse and no partial manifest comes back. Parse checks the root object, then hands each array
 * item to ParseAsset, which reads text through String and settings through Properties. A fault
 * travels up as a null result with its reason in the out parameter, so each caller tests for null
 * and passes the text on unchanged. Nothing kept may point into the JsonDocument, which is
 * disposed when Parse returns.
 */
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>The parsed manifest of a bundle file: its name and assets, checked for shape and duplicates.</summary>
internal sealed class BundleManifest
{
    /// <summary>
    /// Private so that an instance can only come from Parse, after the name, shape and duplicate
    /// checks have passed.
    /// </summary>
    private BundleManifest(string bundleName, IReadOnlyList<BundleAssetInfo> assets)
    {
        BundleName = bundleName;
        Assets = assets;
    }

    public string BundleName { get; }

    /// <summary>Assets in manifest order.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    /// <summary>Parses UTF-8 manifest text; null with <paramref name="error"/> set when it is not a valid manifest.</summary>
    public static BundleManifest? Parse(ReadOnlyMemory<byte> utf8, out string error)
    {
        try
        {
            // Nesting deeper than 64 levels raises JsonException, which the catch below turns into
            // an ordinary failure.
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the manifest is not a JSON object", out error);
            if (!root.TryGetProperty("formatVersion", out var version) || version.ValueKind != JsonValueKind.Number)
                return Fail("the manifest has no formatVersion", out error);
            // TryGetInt32 refuses fractions and numbers beyond 32 bits, so 1.5 fails here as 2
            // does; the raw text shows the number as the manifest wrote it.
            if (!version.TryGetInt32(out var v) || v != BundleFormat.Version)
                return Fail($"manifest format version {version.GetRawText()} is not supported (expected {BundleFormat.Version})", out error);
            var name = String(root, "bundleName");
            if (string.IsNullOrEmpty(name)) return Fail("the manifest has no bundleName", out error);
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail("the manifest has no assets array", out error);

            var assets = new List<BundleAssetInfo>();
            // Ordinal, so paths differing only in case, such as "a.png" and "A.png", are two
            // assets.
            var paths = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                var asset = ParseAsset(item, out error);
                // ParseAsset has already set the error.
                if (asset is null) return null;
                if (!paths.Add(asset.Path)) return Fail($"asset {asset.Path} is listed twice", out error);
                assets.Add(asset);
            }
            // Needed for an empty assets array, where the loop never assigns the error; such a
            // manifest is valid.
            error = "";
            return new BundleManifest(name, assets);
        }
        catch (JsonException e)
        {
            return Fail($"the manifest is not valid JSON ({e.Message})", out error);
        }
    }

    private static BundleAssetInfo? ParseAsset(JsonElement item, out string error)
    {
        if (item.ValueKind != JsonValueKind.Object) return Fail<BundleAssetInfo>("an asset is not a JSON object", out error);
        var path = String(item, "path");
        if (string.IsNullOrEmpty(path)) return Fail<BundleAssetInfo>("an asset has no path", out error);
        var kind = String(item, "kind");
        if (string.IsNullOrEmpty(kind)) return Fail<BundleAssetInfo>($"asset {path} has no kind", out error);
        var entry = String(item, "entry");
        // Stays 0 for an asset without an entry, even if the manifest gives it a size.
        long size = 0;
        if (entry is not null)
        {
            if (!item.TryGetProperty("size", out var s) || !s.TryGetInt64(out size) || size < 0)
                return Fail<BundleAssetInfo>($"asset {path} has no valid size", out error);
        }
        // Null means the properties were malformed; absent ones come back as a non-null Undefined
        // element.
        var properties = Properties(item, path, out error);
        if (properties is null) return null;

        var subAssets = new List<BundleSubAssetInfo>();
        if (item.TryGetProperty("subAssets", out var subs) && subs.ValueKind != JsonValueKind.Null)
        {
            if (subs.ValueKind != JsonValueKind.Array) return Fail<BundleAssetInfo>($"subAssets of {path} is not an array", out error);
            // A new set for each asset, so two assets may each have a sub-asset "icon", but one
            // asset may not have two.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var sub in subs.EnumerateArray())
            {
                if (sub.ValueKind != JsonValueKind.Object) return Fail<BundleAssetInfo>($"a sub-asset of {path} is not an object", out error);
                var subName = String(sub, "name");
                var subKind = String(sub, "kind");
                if (string.IsNullOrEmpty(subName) || string.IsNullOrEmpty(subKind))
                    return Fail<BundleAssetInfo>($"a sub-asset of {path} has no name or kind", out error);
                if (!names.Add(subName)) return Fail<BundleAssetInfo>($"sub-asset {subName} of {path} is listed twice", out error);
                // The joined path only labels the error message.
                var subProperties = Properties(sub, $"{path}/{subName}", out error);
                if (subProperties is null) return null;
                subAssets.Add(new BundleSubAssetInfo { Name = subName, Kind = subKind, Properties = subProperties.Value });
            }
        }
        error = "";
        return new BundleAssetInfo { Path = path, Kind = kind, Entry = entry, Size = size, Properties = properties.Value, SubAssets = subAssets };
    }

    /// <summary>The properties object, cloned so it outlives the document; default (undefined) when absent.</summary>
    private static JsonElement? Properties(JsonElement owner, string what, out string error)
    {
        error = "";
        // The explicit type matters: a bare default here would be a null JsonElement?, which
        // callers take as failure.
        if (!owner.TryGetProperty("properties", out var p) || p.ValueKind == JsonValueKind.Null) return default(JsonElement);
        if (p.ValueKind != JsonValueKind.Object)
        {
            error = $"properties of {what} is not an object";
            return null;
        }
        // Without the clone, reading the element after Parse has disposed the document would
        // throw.
        return p.Clone();
    }

    /// <summary>
    /// A missing property and a value that is not a string both give null, so callers can't tell
    /// the two apart.
    /// </summary>
    private static string? String(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static BundleManifest? Fail(string message, out string error) => Fail<BundleManifest>(message, out error);

    /// <summary>
    /// Lets a caller set the error and return null in a single statement, whichever type it parses.
    /// </summary>
    private static T? Fail<T>(string message, out string error) where T : class
    {
        error = message;
        return null;
    }
}
