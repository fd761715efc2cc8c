namespace LuaBinding.Binding;

/// <summary>
/// A named member of a host type as scripts reach it: a <see cref="MethodGroup"/>, a <see cref="PropertyBinding"/>
/// (property or field), an <see cref="EventBinding"/> or a <see cref="ConstantBinding"/>. One
/// <see cref="MemberTable"/> holds each name once, whatever its kind.
/// </summary>
internal abstract class BoundMember;
