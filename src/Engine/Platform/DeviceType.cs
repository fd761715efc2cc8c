namespace Engine.Platform;

/// <summary>The kind of device the application runs on.</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
