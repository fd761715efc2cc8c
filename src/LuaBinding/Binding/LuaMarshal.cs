/*
 * Converts values between Lua stack slots and host types in both directions, and tells which
 * generic collection types a Lua table can fill. The scalar readers look at the Lua type first,
 * then convert, and report failure by throwing: LuaEnv.Mismatch for the wrong kind of value,
 * LuaArgumentException for one of the right kind that does not fit. The narrow integer readers
 * share Range, which builds on ReadInt64. ReadValue and PushValue choose by type parameter and
 * hand the types they don't list to LuaEnv; LuaCallback uses them for its arguments and results.
 * The class keeps no state.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>
/// Typed reads from and pushes to the Lua stack. The compiled member thunks call the specific methods
/// here directly; the generic ones specialise per value type, so neither path boxes numbers.
/// </summary>
[SuppressMessage("Style", "IDE0060", Justification = "the compiled thunks call every read and push in one (env, L, value) shape")]
internal static unsafe class LuaMarshal
{
    // ---- reads --------------------------------------------------------------------------------

    public static long ReadInt64(LuaEnv env, IntPtr L, int idx)
    {
        // The type test comes first because lua_tointegerx would also accept a string such as
        // "10".
        if (lua_type(L, idx) != LUA_TNUMBER) throw LuaEnv.Mismatch(L, idx, "number");
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        // A float with an integral value converts, so 3.0 reads as 3, while 2.5 leaves ok at 0 and
        // ends here.
        if (ok == 0) throw new LuaArgumentException(idx, "number has no integer representation");
        return v;
    }

    /// <summary>
    /// Range has already bounded the value, so the narrowing cast here and in the readers below
    /// cannot drop bits.
    /// </summary>
    public static int ReadInt32(LuaEnv env, IntPtr L, int idx) => (int)Range(L, idx, int.MinValue, int.MaxValue, "Int32");
    public static short ReadInt16(LuaEnv env, IntPtr L, int idx) => (short)Range(L, idx, short.MinValue, short.MaxValue, "Int16");
    public static sbyte ReadSByte(LuaEnv env, IntPtr L, int idx) => (sbyte)Range(L, idx, sbyte.MinValue, sbyte.MaxValue, "SByte");
    public static byte ReadByte(LuaEnv env, IntPtr L, int idx) => (byte)Range(L, idx, byte.MinValue, byte.MaxValue, "Byte");
    public static ushort ReadUInt16(LuaEnv env, IntPtr L, int idx) => (ushort)Range(L, idx, ushort.MinValue, ushort.MaxValue, "UInt16");
    public static uint ReadUInt32(LuaEnv env, IntPtr L, int idx) => (uint)Range(L, idx, uint.MinValue, uint.MaxValue, "UInt32");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Range(IntPtr L, int idx, long min, long max, string name)
    {
        // ReadInt64 does not touch its env argument, so null can stand in for it here.
        long v = ReadInt64(null!, L, idx);
        // Both bounds are inclusive: for Byte, 255 passes and 256 throws instead of wrapping to 0.
        if (v < min || v > max) throw new LuaArgumentException(idx, $"{v} is out of range for {name}");
        return v;
    }

    /// <summary>
    /// Unsigned 64-bit: a non-negative integer, an integral float below 2^64, or a decimal string
    /// (values above 2^63-1 come to Lua as decimal strings, see <see cref="PushUInt64"/>).
    /// </summary>
    public static ulong ReadUInt64(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            // NumberStyles.None admits digits only, so a sign, a space or a thousands separator
            // makes the parse fail, as does a value above 2^64-1.
            if (ulong.TryParse(ToStringValue(L, idx), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed)) return parsed;
            throw new LuaArgumentException(idx, "string is not an unsigned 64-bit integer");
        }
        if (t != LUA_TNUMBER) throw LuaEnv.Mismatch(L, idx, "number");
        // Integers and floats part here because going through double would round integers beyond
        // 2^53.
        if (IsIntegerValue(L, idx))
        {
            long v = lua_tointegerx(L, idx, null);
            if (v < 0) throw new LuaArgumentException(idx, $"{v} is out of range for UInt64");
            return (ulong)v;
        }
        double d = lua_tonumberx(L, idx, null);
        // The bounds must hold before the cast, since 2^64 itself has no ulong value. NaN fails
        // the first comparison and infinity the second. A float such as 2^63, too large for a Lua
        // integer, is still accepted.
        if (d >= 0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return (ulong)d;
        throw new LuaArgumentException(idx, "number has no UInt64 representation");
    }

    public static double ReadDouble(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw LuaEnv.Mismatch(L, idx, "number");
        // Lua integers are accepted too, but those beyond 2^53 may be rounded to the nearest
        // double.
        return lua_tonumberx(L, idx, null);
    }

    public static float ReadSingle(LuaEnv env, IntPtr L, int idx)
    {
        double d = ReadDouble(env, L, idx);
        // A finite 1e39 would turn into infinity in the cast, so it is refused; NaN and real
        // infinities pass through unchanged.
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue) throw new LuaArgumentException(idx, $"{d} is out of range for Single");
        return (float)d;
    }

    public static decimal ReadDecimal(LuaEnv env, IntPtr L, int idx)
    {
        // Lua integers convert to decimal straight from long, which keeps all their digits; the
        // double route below keeps only about 15 significant ones.
        if (lua_type(L, idx) == LUA_TNUMBER && IsIntegerValue(L, idx)) return lua_tointegerx(L, idx, null);
        double d = ReadDouble(env, L, idx);
        try
        {
            return (decimal)d;
        }
        catch (OverflowException)
        {
            // The cast from double overflows for NaN and the infinities as well as for magnitudes
            // beyond decimal's range. Rethrowing as LuaArgumentException ties the failure to its
            // stack index.
            throw new LuaArgumentException(idx, $"{d} is out of range for Decimal");
        }
    }

    public static bool ReadBoolean(LuaEnv env, IntPtr L, int idx)
    {
        // Lua's truthiness is not applied: nil, 0 or a string is a mismatch, not false or true.
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw LuaEnv.Mismatch(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A one-character string or a UTF-16 code unit number.</summary>
    public static char ReadChar(LuaEnv env, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            string s = ToStringValue(L, idx);
            // Length counts UTF-16 units after decoding, so a character outside the basic plane
            // has length 2 and is refused, as is an empty string.
            if (s.Length == 1) return s[0];
            throw new LuaArgumentException(idx, "one-character string expected");
        }
        return (char)Range(L, idx, char.MinValue, char.MaxValue, "Char");
    }

    /// <summary>A string (UTF-8 decoded), nil as null, or a number in Lua's own formatting.</summary>
    public static string? ReadString(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return ToStringValue(L, idx);
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TNUMBER:
                // tolstring would turn the slot itself into a string, so convert a copy.
                lua_pushvalue(L, idx);
                string s = ToStringValue(L, -1);
                // The pop removes the copy, so the stack is as high as before; the text has to be
                // taken while the copy is still on top.
                lua_pop(L, 1);
                return s;
            default:
                throw LuaEnv.Mismatch(L, idx, "string");
        }
    }

    /// <summary>Byte arrays are Lua strings, byte for byte.</summary>
    public static byte[]? ReadBytes(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToBytesValue(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        // Neither string nor nil: the slot may still hold a host byte array, which is returned as
        // GetObject gives it. A number is not turned into text here, unlike in ReadString.
        var obj = env.GetObject(L, idx);
        if (obj is byte[] bytes) return bytes;
        throw LuaEnv.Mismatch(L, idx, "string");
    }

    /// <summary>
    /// The work is left to ToHost, which gets T as the wanted type; ReadValue comes here for types
    /// without a branch of their own.
    /// </summary>
    public static T ReadObject<T>(LuaEnv env, IntPtr L, int idx) => (T)env.ToHost(L, idx, typeof(T))!;

    public static T ReadSelf<T>(LuaEnv env, IntPtr L, int idx)
    {
        // The receiver must already be a host object of type T; nothing is converted. The pattern
        // is also false for null, so a missing object gives the same mismatch. For a struct T it
        // copies the value out of its box.
        if (env.GetObject(L, idx) is T value) return value;
        throw LuaEnv.Mismatch(L, idx, typeof(T));
    }

    /// <summary>A params array: the remaining arguments, or one Lua table / host array standing for all.</summary>
    public static T[] ReadParams<T>(LuaEnv env, IntPtr L, int first, int count)
    {
        if (count <= 0) return [];
        if (count == 1)
        {
            int t = lua_type(L, first);
            // A table for which TypeFromLua finds a host type is one argument, not a list, so it
            // skips this line and is read as a single item below.
            if (t == LUA_TTABLE && env.TypeFromLua(L, first) is null) return (T[])env.ToHost(L, first, typeof(T[]))!;
            // Array covariance applies: a string[] passes as object[], and the host's own array is
            // returned without a copy.
            if (t == LUA_TUSERDATA && env.GetObject(L, first) is T[] array) return array;
        }
        var result = new T[count];
        // Items sit in consecutive slots: with first 2 and count 3, slots 2, 3 and 4 fill
        // result[0] to result[2]. One that cannot be read throws and ends the whole read.
        for (int i = 0; i < count; i++) result[i] = ReadValue<T>(env, L, first + i);
        return result;
    }

    /// <summary>Generic read, used where no specific reader was chosen at compile time.</summary>
    public static T ReadValue<T>(LuaEnv env, IntPtr L, int idx)
    {
        // The cast through object only satisfies the compiler; T is exactly the tested type, so
        // the unboxing matches. Types missing from this list, short for example, go through
        // ReadObject.
        if (typeof(T) == typeof(long)) return (T)(object)ReadInt64(env, L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)ReadInt32(env, L, idx);
        if (typeof(T) == typeof(double)) return (T)(object)ReadDouble(env, L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)ReadSingle(env, L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)ReadBoolean(env, L, idx);
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(env, L, idx)!;
        return ReadObject<T>(env, L, idx);
    }

    /// <summary>A Lua number converted to a numeric (or enum) host type, range-checked.</summary>
    public static object ReadNumber(LuaEnv env, IntPtr L, int idx, Type type)
    {
        // Enums must be caught first because GetTypeCode reports their underlying type, and the
        // switch would return a bare number. The recursion applies that type's range; whether a
        // named member has the value is not checked.
        if (type.IsEnum) return Enum.ToObject(type, ReadNumber(env, L, idx, Enum.GetUnderlyingType(type)));
        // The result is boxed as the type each reader returns: double and decimal share no common
        // type, so the arms are not widened to one. Callers can therefore unbox to exactly the
        // requested type.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int64 => ReadInt64(env, L, idx),
            TypeCode.Int32 => ReadInt32(env, L, idx),
            TypeCode.Int16 => ReadInt16(env, L, idx),
            TypeCode.SByte => ReadSByte(env, L, idx),
            TypeCode.Byte => ReadByte(env, L, idx),
            TypeCode.UInt16 => ReadUInt16(env, L, idx),
            TypeCode.UInt32 => ReadUInt32(env, L, idx),
            TypeCode.UInt64 => ReadUInt64(env, L, idx),
            TypeCode.Double => ReadDouble(env, L, idx),
            TypeCode.Single => ReadSingle(env, L, idx),
            TypeCode.Decimal => ReadDecimal(env, L, idx),
            TypeCode.Char => ReadChar(env, L, idx),
            _ => throw LuaEnv.Mismatch(L, idx, type),
        };
    }

    /// <summary>
    /// Relies on the order of TypeCode: Char to Decimal covers the types ReadNumber handles and
    /// leaves out Boolean, DateTime and String. A Nullable type has code Object and gives false.
    /// </summary>
    public static bool IsNumeric(Type type) => type.IsEnum || Type.GetTypeCode(type) is >= TypeCode.Char and <= TypeCode.Decimal;

    /// <summary>
    /// Char lies below SByte and is left out. Enums count as integers here, since their type code
    /// is that of the underlying type.
    /// </summary>
    public static bool IsInteger(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.UInt64;

    // ---- pushes -------------------------------------------------------------------------------

    public static void PushInt64(LuaEnv env, IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushDouble(LuaEnv env, IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushBoolean(LuaEnv env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>
    /// Null becomes nil, which ReadString turns back into null. The call below is qualified because
    /// the bare name would mean this class's own method.
    /// </summary>
    public static void PushString(LuaEnv env, IntPtr L, string? v)
    {
        if (v is null) lua_pushnil(L);
        else Interop.LuaNative.PushString(L, v);
    }

    public static void PushBytes(LuaEnv env, IntPtr L, byte[]? v)
    {
        if (v is null) lua_pushnil(L);
        else Interop.LuaNative.PushBytes(L, v);
    }

    /// <summary>
    /// Pushed as text, not as a number, which is one of the two forms ReadChar takes.
    /// </summary>
    public static void PushChar(LuaEnv env, IntPtr L, char v) => Interop.LuaNative.PushString(L, v.ToString());

    /// <summary>Values up to 2^63-1 as integers; larger ones as decimal strings, which keeps them exact.</summary>
    public static void PushUInt64(LuaEnv env, IntPtr L, ulong v)
    {
        // 9223372036854775807 is the last value pushed as an integer; 9223372036854775808 goes out
        // as a string that ReadUInt64 can parse.
        if (v <= long.MaxValue) lua_pushinteger(L, (long)v);
        else Interop.LuaNative.PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    public static void PushEnum(IntPtr L, Enum e)
    {
        // Convert.ToInt64 throws for ulong values above 2^63-1, so enums based on ulong are
        // reinterpreted bit by bit: 2^64-1 is pushed as -1.
        if (Type.GetTypeCode(e.GetType()) == TypeCode.UInt64) lua_pushinteger(L, unchecked((long)Convert.ToUInt64(e, CultureInfo.InvariantCulture)));
        else lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    public static void PushObject(LuaEnv env, IntPtr L, object? v) => env.PushObject(L, v);

    /// <summary>Generic push; the type tests fold away for value types.</summary>
    public static void PushValue<T>(LuaEnv env, IntPtr L, T value)
    {
        if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else env.PushObject(L, value);
    }

    // ---- container shapes ---------------------------------------------------------------------

    /// <summary>The item type when a Lua sequence can become a <c>List&lt;T&gt;</c> for <paramref name="type"/>.</summary>
    public static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        // Compares exact definitions, all of which a List<T> can be assigned to. HashSet<int>, or
        // a class of one's own that implements IList<T>, gives null; so do arrays, which ParamSlot
        // tests separately.
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>)
            || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Key and value types when a Dictionary&lt;,&gt; could be assigned to the type, else null; as
    /// above, only exact definitions match.
    /// </summary>
    public static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return (args[0], args[1]);
    }
}
