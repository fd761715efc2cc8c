/*
 * Builds a typed record from an asset's JSON in two stages. LoadAsync first resolves the record
 * type by its registered name, so an unknown type fails before any data is read. Parse then reads
 * and deserialises on a worker and hands back an asset or a reason, which LoadAsync reports once
 * the await resumes.
 */
using System.Text;
using System.Text.Json;
using Engine.Tasks;

namespace Engine.Assets.Bundles;

/// <summary>JSON records of a registered type (property "type"), parsed on a worker into a <see cref="DataAsset"/>.</summary>
internal sealed class DataAssetKind(DataTypeRegistry types) : IAssetKind
{
    public const string TypeProperty = "type";

    public string Name => AssetKindNames.Data;

    public async Task<LoadedAsset?> LoadAsync(AssetLoadContext context)
    {
        var properties = context.Asset.Properties;
        if (properties.ValueKind != JsonValueKind.Object || !properties.TryGetProperty(TypeProperty, out var t) || t.ValueKind != JsonValueKind.String)
            return context.Fail("it names no record type");
        var typeName = t.GetString()!;
        var type = types.Find(typeName);
        if (type is null) return context.Fail($"record type {typeName} is not registered");

        var (asset, reason) = await Frames.RunOnWorker(() => Parse(context, typeName, type));
        if (asset is not null) return new LoadedAsset(asset);
        // No asset and no reason means the read itself gave nothing, so no further failure is
        // reported here.
        return reason is null ? null : context.Fail(reason);
    }

    private (DataAsset? Asset, string? Reason) Parse(AssetLoadContext context, string typeName, Type type)
    {
        var data = context.ReadData();
        if (data is null) return (null, null);
        try
        {
            var value = JsonSerializer.Deserialize(data, type, types.SerializerOptions);
            // The JSON literal null deserialises without an exception, yet DataAsset requires a
            // value.
            if (value is null) return (null, "the JSON is null");
            return (new DataAsset(context.ObjectName, Encoding.UTF8.GetString(data), typeName, value), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return (null, $"the JSON is not a {typeName}: {e.Message}");
        }
    }
}
