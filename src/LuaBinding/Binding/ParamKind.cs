/*
 * Sorts host parameter types into classes that ParamSlot.KindOf assigns and ParamSlot.Score ranks.
 */
namespace LuaBinding.Binding;

internal enum ParamKind
{
    Bool,
    Int64,
    Integer,
    UInt64,
    Double,
    Single,
    Decimal,
    Char,
    String,
    Bytes,
    Enum,
    Object,
    Type,
    Delegate,
    LuaFunction,
    LuaTable,
    Sequence,
    Dictionary,
    Value,
    Reference,
}
