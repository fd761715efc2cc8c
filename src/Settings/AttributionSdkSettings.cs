namespace Settings;

/// <summary>The attribution account and the desktop attribution stand-in's answers.</summary>
public sealed class AttributionSdkSettings
{
    /// <summary>The SDK developer key (22 letters and digits); never logged, journaled as "***".</summary>
    public string DevKey { get; set; } = "DesktopTestDevKey00001";

    /// <summary>Raw JSON of the conversion data.</summary>
    public string ConversionData { get; set; } = """{"status":"Organic"}""";

    public bool ConversionFails { get; set; }
}
