using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>A property or field as scripts see it: a getter and, when writable, a setter.</summary>
internal sealed class PropertyBinding(string name, MemberInfo member, Type valueType, bool isStatic, Overload? getter, Overload? setter) : BoundMember
{
    public string Name { get; } = name;
    public MemberInfo Member { get; } = member;
    public Type ValueType { get; } = valueType;
    public bool IsStatic { get; } = isStatic;
    public Overload? Getter { get; } = getter;
    public Overload? Setter { get; } = setter;
    public bool HoldsDelegate => typeof(Delegate).IsAssignableFrom(ValueType);
}
