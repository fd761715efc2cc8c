/*
 * Turns one byte stream into indented JSON text by trying two decoders in turn: the record stream
 * first, the script archive only when that fails. TryToJson owns the buffer and the writer, while
 * WriteRecord picks the member layout from the root's runtime type and hands nested values to the
 * table and string helpers. Each helper writes exactly one JSON value, null included, so its
 * caller must have written the property name just before. Nothing is kept between calls except the
 * read-only writer options.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Host.Bundles.Catalog;
using Kavrogame.Addresssables.Common;

namespace ContentBuilder;

/// <summary>
/// Shows a catalog, mapping or script archive as JSON: member names are the records' field names, enumerations
/// numbers, dictionaries objects in stream order, arrays of records arrays of objects, byte arrays base64 and
/// absent values null. A script archive is an object from key to the base64 of its stored (scrambled) bytes.
/// </summary>
public static class ContentDump
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        // Readable output: non-ASCII text and characters like '+' stay as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The JSON of <paramref name="data"/>, or false with the reason the stream was rejected.</summary>
    public static bool TryToJson(ReadOnlySpan<byte> data, out string? json, out string? error)
    {
        // On return exactly one of json and error is non-null: a rejected stream leaves this null
        // in place, and success clears error.
        json = null;
        using var buffer = new MemoryStream();
        // The inner block matters: disposing the writer flushes its pending bytes into the buffer,
        // so the text may be read only after the block closes. Read earlier, it could be cut
        // short.
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            if (RecordStream.TryDecode(data, out var root, out var recordError))
            {
                WriteRecord(w, root);
            }
            else if (ScriptArchive.TryDecode(data, out var entries, out var archiveError))
            {
                w.WriteStartObject();
                foreach (var (key, value) in entries!) w.WriteBase64String(key, value);
                w.WriteEndObject();
            }
            else
            {
                // Both reasons are kept because either decoder may be the one the caller meant.
                // Equal reasons are printed once; reasons "x" and "y" end the message with "(x; as
                // a script archive: y)".
                error = recordError == archiveError
                    ? $"not a catalog, mapping or script archive: {recordError}"
                    : $"not a catalog, mapping or script archive ({recordError}; as a script archive: {archiveError})";
                return false;
            }
        }
        error = null;
        // GetBuffer gives the whole backing array, which can be larger than the data, so Length
        // bounds the decoding. Without it, unused bytes would end up as extra characters after the
        // JSON.
        json = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        return true;
    }

    /// <summary>
    /// Member names are literals here, not found by reflection, so a field added to or renamed in a
    /// record class must be carried over by hand.
    /// </summary>
    private static void WriteRecord(Utf8JsonWriter w, object? root)
    {
        switch (root)
        {
            case MainCatalog c:
                w.WriteStartObject();
                w.WritePropertyName("mainBundleInfoMap");
                WriteBundleTable(w, c.mainBundleInfoMap);
                // A null string is written as JSON null by WriteString, so strings need no check
                // of their own, unlike the maps.
                w.WriteString("mappingFileHash", c.mappingFileHash);
                w.WritePropertyName("additionalAssetGroupInfoMap");
                WriteGroupTable(w, c.additionalAssetGroupInfoMap);
                w.WriteBoolean("isAllBundlesDownloaded", c.isAllBundlesDownloaded);
                w.WriteEndObject();
                break;
            case SubCatalog c:
                w.WriteStartObject();
                w.WritePropertyName("bundleInfoMap");
                WriteBundleTable(w, c.bundleInfoMap);
                w.WriteString("mappingFileHash", c.mappingFileHash);
                w.WriteBoolean("isAllBundlesDownloaded", c.isAllBundlesDownloaded);
                w.WriteEndObject();
                break;
            case ResourceMapping m:
                w.WriteStartObject();
                w.WritePropertyName("assetMapping");
                // A null map and an empty one stay distinct in the output: null against {}.
                if (m.assetMapping is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (var (key, value) in m.assetMapping) w.WriteString(key, value);
                    w.WriteEndObject();
                }
                w.WritePropertyName("bundleMapping");
                if (m.bundleMapping is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (var (key, value) in m.bundleMapping)
                    {
                        w.WritePropertyName(key);
                        // The array itself may be null, which WriteStrings turns into a null value
                        // for this key.
                        WriteStrings(w, value);
                    }
                    w.WriteEndObject();
                }
                w.WriteBoolean("isValid", m.isValid);
                w.WriteEndObject();
                break;
            default:
                // The decoder yields only the three record classes; anything else is a fault of ours.
                throw new InvalidOperationException($"unexpected root {root?.GetType().FullName ?? "null"}");
        }
    }

    private static void WriteBundleTable(Utf8JsonWriter w, BundleInfoDictionary? table)
    {
        if (table is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        foreach (var (name, info) in table)
        {
            w.WritePropertyName(name);
            if (info is null)
            {
                // The name is already written, so a value must follow before the loop goes on;
                // otherwise the writer would reject the next name.
                w.WriteNullValue();
                continue;
            }
            w.WriteStartObject();
            w.WriteString("hashCode", info.hashCode);
            w.WriteNumber("size", info.size);
            w.WriteNumber("crc", info.crc);
            // The cast prints the stored number even when the enumeration declares no name for it.
            w.WriteNumber("changeState", (int)info.changeState);
            w.WriteNumber("bundleLocation", (int)info.bundleLocation);
            w.WritePropertyName("dependencies");
            if (info.dependencies is null)
            {
                w.WriteNullValue();
            }
            else
            {
                w.WriteStartArray();
                foreach (var dependency in info.dependencies)
                {
                    w.WriteStartObject();
                    w.WriteString("bundleName", dependency.bundleName);
                    w.WriteString("groupId", dependency.groupId);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Follows the null rules of WriteBundleTable: a null table becomes null, and a null entry
    /// keeps its id with a null value.
    /// </summary>
    private static void WriteGroupTable(Utf8JsonWriter w, AssetGroupInfoDictionary? table)
    {
        if (table is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        foreach (var (id, info) in table)
        {
            w.WritePropertyName(id);
            if (info is null)
            {
                w.WriteNullValue();
                continue;
            }
            w.WriteStartObject();
            w.WriteString("hashCode", info.hashCode);
            w.WriteNumber("changeState", (int)info.changeState);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Null elements survive as JSON null, so "a" followed by null gives ["a", null], and an empty
    /// array gives [].
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter w, string?[]? values)
    {
        if (values is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var value in values) w.WriteStringValue(value);
        w.WriteEndArray();
    }
}
