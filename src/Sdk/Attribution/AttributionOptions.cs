namespace Sdk.Attribution;

/// <summary>The answers of the desktop attribution stand-in in auto mode.</summary>
public sealed class AttributionOptions
{
    /// <summary>Raw JSON of the conversion data delivered after start.</summary>
    public string ConversionData { get; set; } = """{"status":"Organic"}""";

    /// <summary>Deliver a conversion failure instead.</summary>
    public bool ConversionFails { get; set; }
}
