/*
 * Numbers three prelude functions, with the compiler assigning 0, 1 and 2 in declaration order.
 */
namespace LuaBinding.Binding;

internal enum PreludeFunction
{
    Index,
    NewIndex,
    Class,
}
