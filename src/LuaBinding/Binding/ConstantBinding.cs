namespace LuaBinding.Binding;

/// <summary>A constant (an enum value or a literal field) that scripts read as a plain value of the class table.</summary>
internal sealed class ConstantBinding(object? value) : BoundMember
{
    public object? Value { get; } = value;
}
