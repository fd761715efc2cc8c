/*
 * Sorts bindings by the treatment they need; BindingBuilder, for instance, gives __call only to
 * Delegate bindings.
 */
namespace LuaBinding.Binding;

internal enum BindingKind
{
    Class,
    Enum,
    Container,
    Delegate,
    TypeObject,
    Opaque,
}
