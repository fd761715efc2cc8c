using Settings;

namespace ContentBuilder;

/// <summary>Settings of one content build.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The script archive's scrambling keys; the host must run with the same pair (settings section "scriptArchive").</summary>
    public ScriptArchiveSettings ScriptKeys { get; init; } = new();

    /// <summary>The protoc to run; null finds the one of the Google.Protobuf.Tools package.</summary>
    public string? ProtocPath { get; init; }

    public TimeSpan ProtocTimeout { get; init; } = TimeSpan.FromMinutes(2);
}
