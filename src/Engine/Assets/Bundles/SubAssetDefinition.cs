using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>A sub-asset as a writer lists it: name, kind and kind-specific properties (a JSON object, or null).</summary>
public sealed record SubAssetDefinition(string Name, string Kind, JsonElement? Properties = null);
