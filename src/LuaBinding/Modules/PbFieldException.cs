namespace LuaBinding.Modules;

/// <summary>A value that does not fit its protobuf field; the path names the field from the message down.</summary>
internal sealed class PbFieldException(string path, string detail) : Exception($"field '{path}': {detail}")
{
    public string Path { get; } = path;
    public string Detail { get; } = detail;
}
