/*
 * Rates how well a Lua value suits one host parameter type, so that MethodGroup.Select can choose
 * between overloads. The constructor reduces the type to a ParamKind once; Score then combines
 * that kind with the Lua type found on the stack. Overload.Score adds up the results and gives up
 * at the first negative one, so only the relative size of the numbers matters.
 */
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>One Lua-visible parameter of an overload and how well a Lua value fits it.</summary>
internal sealed class ParamSlot
{
    public ParamSlot(Type type)
    {
        Type = type;
        var underlying = Nullable.GetUnderlyingType(type);
        // For int? this gives AcceptsNil true, Kind Integer and Target int: nullability is kept
        // only in this flag, and the rest works on the plain type.
        AcceptsNil = !type.IsValueType || underlying is not null;
        Kind = KindOf(underlying ?? type);
        Target = underlying ?? type;
    }

    public Type Type { get; }
    public Type Target { get; }
    public ParamKind Kind { get; }
    public bool AcceptsNil { get; }

    private static ParamKind KindOf(Type t)
    {
        // Must precede the switch, where GetTypeCode would report an enum as its underlying
        // integer type.
        if (t.IsEnum) return ParamKind.Enum;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return ParamKind.Bool;
            case TypeCode.Int64: return ParamKind.Int64;
            case TypeCode.Int32 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32: return ParamKind.Integer;
            case TypeCode.UInt64: return ParamKind.UInt64;
            case TypeCode.Double: return ParamKind.Double;
            case TypeCode.Single: return ParamKind.Single;
            case TypeCode.Decimal: return ParamKind.Decimal;
            case TypeCode.Char: return ParamKind.Char;
            case TypeCode.String: return ParamKind.String;
        }
        if (t == typeof(object)) return ParamKind.Object;
        // Has to come before the array test below, which would class byte[] as a Sequence.
        if (t == typeof(byte[])) return ParamKind.Bytes;
        if (t == typeof(Type)) return ParamKind.Type;
        if (t == typeof(LuaFunction)) return ParamKind.LuaFunction;
        if (t == typeof(LuaTable)) return ParamKind.LuaTable;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        // Only one-dimensional arrays count; int[,] falls through to Reference.
        if ((t.IsArray && t.GetArrayRank() == 1) || LuaMarshal.ListElementType(t) is not null) return ParamKind.Sequence;
        if (LuaMarshal.DictionaryTypes(t) is not null) return ParamKind.Dictionary;
        return t.IsValueType ? ParamKind.Value : ParamKind.Reference;
    }

    /// <summary>How well the value at <paramref name="idx"/> fits; negative when it cannot be converted.</summary>
    public unsafe int Score(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                // The low score keeps nil acceptable without outweighing a real match on another
                // argument.
                return AcceptsNil ? 1 : -1;
            case LUA_TBOOLEAN:
                return Kind switch { ParamKind.Bool => 10, ParamKind.Object => 2, _ => -1 };
            case LUA_TNUMBER:
                if (IsIntegerValue(L, idx))
                {
                    // Given the integer 3, a long parameter (10) beats int (9), and int beats
                    // double (6). FitsInteger rules out a type too small for the value.
                    return Kind switch
                    {
                        ParamKind.Int64 => 10,
                        ParamKind.Integer => FitsInteger(L, idx) ? 9 : -1,
                        ParamKind.UInt64 => 8,
                        ParamKind.Enum => 7,
                        ParamKind.Double => 6,
                        ParamKind.Single or ParamKind.Decimal => 5,
                        ParamKind.Object => 2,
                        ParamKind.String or ParamKind.Char => 1,
                        _ => -1,
                    };
                }
                double d = lua_tonumberx(L, idx, null);
                // With a Lua float the order turns round: 2.5 scores 10 for double and -1 for the
                // integer kinds, while 3.0 still scores 3 for those.
                bool integral = Math.Floor(d) == d;
                return Kind switch
                {
                    ParamKind.Double => 10,
                    ParamKind.Single => 9,
                    ParamKind.Decimal => 8,
                    ParamKind.Int64 or ParamKind.Integer or ParamKind.UInt64 or ParamKind.Enum => integral ? 3 : -1,
                    ParamKind.Object => 2,
                    ParamKind.String => 1,
                    _ => -1,
                };
            case LUA_TSTRING:
                // String outranks Bytes, so text prefers a string overload. UInt64 is listed
                // because large values travel as decimal strings; the text itself is not parsed
                // here.
                return Kind switch
                {
                    ParamKind.String => 10,
                    ParamKind.Bytes => 9,
                    ParamKind.Char => lua_rawlen(L, idx) == 1 ? 8 : -1,
                    ParamKind.Object => 2,
                    ParamKind.UInt64 => 1,
                    _ => -1,
                };
            case LUA_TTABLE:
                // A table that names a host type prefers a Type parameter (10) to LuaTable (9);
                // for other tables Type is ruled out.
                return Kind switch
                {
                    ParamKind.Type => env.TypeFromLua(L, idx) is not null ? 10 : -1,
                    ParamKind.LuaTable => 9,
                    ParamKind.Sequence or ParamKind.Dictionary => 8,
                    ParamKind.Object => 2,
                    _ => -1,
                };
            case LUA_TFUNCTION:
                return Kind switch { ParamKind.Delegate => 10, ParamKind.LuaFunction => 9, ParamKind.Object => 2, _ => -1 };
            case LUA_TUSERDATA:
                var obj = env.GetObject(L, idx);
                // A host object must already be an instance of the target; no conversion is
                // considered.
                if (obj is null || !Target.IsInstanceOfType(obj)) return -1;
                if (Kind == ParamKind.Object) return 2;
                if (Target.IsInterface) return 10;
                int distance = 0;
                // Counts the steps up the base types: an exact match scores 20, a direct base
                // class 19. The floor of 11 keeps even a distant base class above an interface,
                // which scores 10.
                for (var t = obj.GetType(); t is not null && t != Target; t = t.BaseType) distance++;
                return Math.Max(11, 20 - distance);
            default:
                // Remaining Lua types, such as threads, fit only an object parameter.
                return Kind == ParamKind.Object ? 1 : -1;
        }
    }

    /// <summary>
    /// Called only for kind Integer after IsIntegerValue has held, so the conversion needs no
    /// success flag. For example, 300 fits short but not byte, which removes a byte overload before
    /// its thunk could run.
    /// </summary>
    private unsafe bool FitsInteger(IntPtr L, int idx)
    {
        long v = lua_tointegerx(L, idx, null);
        return Type.GetTypeCode(Target) switch
        {
            TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
            TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
            TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Byte => v is >= byte.MinValue and <= byte.MaxValue,
            TypeCode.UInt16 => v is >= ushort.MinValue and <= ushort.MaxValue,
            TypeCode.UInt32 => v is >= uint.MinValue and <= uint.MaxValue,
            _ => true,
        };
    }
}
