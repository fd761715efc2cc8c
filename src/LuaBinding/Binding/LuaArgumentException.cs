namespace LuaBinding.Binding;

/// <summary>A Lua value at a stack index that cannot become what a host member asks for.</summary>
internal sealed class LuaArgumentException(int index, string message) : Exception(message)
{
    public int Index { get; } = index;
}
