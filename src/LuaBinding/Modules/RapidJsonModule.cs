/*
 * Converts between Lua values and JSON text by recursive walks over the Lua stack. Open creates
 * two marker metatables and hands their registry references to the functions it binds. Encoding
 * goes through WriteValue, which fills a byte buffer and asks IsArray whether a table becomes an
 * array or an object; decoding drives a forward-only reader through ReadValue. Decoded arrays
 * carry the array marker, so they encode as arrays again even when empty. Encoding failures throw,
 * while malformed text returns nil and a message.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Modules;

/// <summary>
/// The "rapidjson" module: JSON text to and from Lua values (System.Text.Json reads the text), with the null
/// sentinel and array marking described in docs/scripting.md.
/// </summary>
internal sealed unsafe class RapidJsonModule : LuaNativeModule
{
    /// <summary>
    /// Shared by both directions: 128 nested containers pass and the 129th fails, through the depth
    /// test in WriteValue or through the reader's own option.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>JSON null: a light userdata no other value can equal.</summary>
    private static readonly IntPtr s_null = 0x4A534E;

    internal override void Open(LuaEnv env, IntPtr L)
    {
        lua_createtable(L, 0, 5);
        int module = lua_gettop(L);
        // Shared marker metatables; the module keeps them in upvalue-free form inside its own table.
        lua_createtable(L, 0, 1);
        PushString(L, "array");
        RawSetField(L, -2, "__jsontype");
        // The bound lambdas capture this registry reference. Encoding recognises a marked table by
        // the identity of its metatable, so the __jsontype string plays no part there.
        int arrayMeta = LuaEnv.RefTop(L);
        lua_createtable(L, 0, 1);
        PushString(L, "object");
        RawSetField(L, -2, "__jsontype");
        int objectMeta = LuaEnv.RefTop(L);

        lua_pushlightuserdata(L, s_null);
        RawSetField(L, module, "null");
        env.SetModuleFunction(L, "encode", "rapidjson.encode", (_, s) => Encode(s, arrayMeta, objectMeta), WrapKind.OneResult);
        env.SetModuleFunction(L, "decode", "rapidjson.decode", (e, s) => Decode(s, arrayMeta), WrapKind.Any);
        env.SetModuleFunction(L, "array", "rapidjson.array", (e, s) => Mark(s, arrayMeta), WrapKind.OneResult);
        env.SetModuleFunction(L, "object", "rapidjson.object", (e, s) => Mark(s, objectMeta), WrapKind.OneResult);
    }

    /// <summary>
    /// Marks the caller's own table in place, replacing any metatable it had, and returns it; nil
    /// or no argument yields a new marked table. An empty table needs the array mark to encode as
    /// [] rather than {}.
    /// </summary>
    private static int Mark(IntPtr L, int metaRef)
    {
        if (lua_type(L, 1) is LUA_TNIL or LUA_TNONE)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        if (lua_type(L, 1) != LUA_TTABLE) throw LuaEnv.Mismatch(L, 1, "table");
        lua_settop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, 1);
        return 1;
    }

    // ---- encode -------------------------------------------------------------------------------

    private static int Encode(IntPtr L, int arrayMeta, int objectMeta)
    {
        lua_settop(L, 1);
        var output = new ArrayBufferWriter<byte>();
        WriteValue(L, 1, output, 0, arrayMeta, objectMeta);
        PushBytes(L, output.WrittenSpan);
        return 1;
    }

    /// <summary>
    /// Appends the value at idx and, on a normal return, leaves the stack as it was. The index must
    /// be absolute, because the table branches push items and then use idx again.
    /// </summary>
    private static void WriteValue(IntPtr L, int idx, ArrayBufferWriter<byte> w, int depth, int arrayMeta, int objectMeta)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                w.Write("null"u8);
                return;
            case LUA_TBOOLEAN:
                w.Write(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LUA_TNUMBER:
                Ascii(w, IsIntegerValue(L, idx) ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture) : FloatText(L, idx));
                return;
            case LUA_TSTRING:
                WriteString(w, ToSpan(L, idx));
                return;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == (void*)s_null:
                w.Write("null"u8);
                return;
            case LUA_TTABLE:
                // A table that contains itself also ends here, with a Lua argument error instead
                // of a recursion that overflows the process stack.
                if (depth >= MaxDepth) throw new LuaArgumentException(1, "cannot encode: nesting deeper than 128 (or a cycle)");
                lua_checkstack(L, 6);
                if (IsArray(L, idx, arrayMeta, objectMeta, out long n))
                {
                    w.Write("["u8);
                    for (long i = 1; i <= n; i++)
                    {
                        if (i > 1) w.Write(","u8);
                        // A hole in a marked array reads as nil and is written as null, so later
                        // elements keep their positions.
                        lua_rawgeti(L, idx, i);
                        WriteValue(L, lua_gettop(L), w, depth + 1, arrayMeta, objectMeta);
                        lua_pop(L, 1);
                    }
                    w.Write("]"u8);
                    return;
                }
                w.Write("{"u8);
                bool first = true;
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    if (!first) w.Write(","u8);
                    first = false;
                    // The value is on top with its key just below. Only the value is popped after
                    // writing, because the next lua_next call continues from the key.
                    int top = lua_gettop(L);
                    WriteKey(L, top - 1, w);
                    w.Write(":"u8);
                    WriteValue(L, top, w, depth + 1, arrayMeta, objectMeta);
                    lua_pop(L, 1);
                }
                w.Write("}"u8);
                return;
            default:
                throw new LuaArgumentException(1, $"cannot encode a {TypeName(lua_type(L, idx))} value");
        }
    }

    private static void Ascii(ArrayBufferWriter<byte> w, string s)
    {
        var span = w.GetSpan(s.Length);
        int n = System.Text.Encoding.ASCII.GetBytes(s, span);
        w.Advance(n);
    }

    /// <summary>A JSON string: UTF-8 kept as it is; quote, backslash and control characters escaped.</summary>
    private static void WriteString(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new LuaArgumentException(1, "cannot encode a string that is not valid UTF-8");
        w.Write("\""u8);
        // start is the first byte not yet written. For a"b, the quote at index 1 flushes a, writes
        // its escape and sets start to 2; the last write emits b. Bytes of multi-byte characters
        // are at least 0x80 and pass unescaped.
        int start = 0;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b >= 0x20 && b != (byte)'"' && b != (byte)'\\') continue;
            w.Write(utf8[start..i]);
            switch (b)
            {
                case (byte)'"': w.Write("\\\""u8); break;
                case (byte)'\\': w.Write("\\\\"u8); break;
                case (byte)'\n': w.Write("\\n"u8); break;
                case (byte)'\r': w.Write("\\r"u8); break;
                case (byte)'\t': w.Write("\\t"u8); break;
                default: Ascii(w, $"\\u{b:x4}"); break;
            }
            start = i + 1;
        }
        w.Write(utf8[start..]);
        w.Write("\""u8);
    }

    private static void WriteKey(IntPtr L, int idx, ArrayBufferWriter<byte> w)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            WriteString(w, ToSpan(L, idx));
            return;
        }
        if (t == LUA_TNUMBER)
        {
            // JSON names are strings, so integer key 5 becomes "5". Reading it with lua_tointegerx
            // leaves the key a number, as the caller's lua_next walk needs.
            w.Write("\""u8);
            Ascii(w, IsIntegerValue(L, idx) ? lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture) : LuaEnv.ErrorText(L, idx));
            w.Write("\""u8);
            return;
        }
        throw new LuaArgumentException(1, $"cannot encode a table key of type {TypeName(t)}");
    }

    /// <summary>Marked arrays, and unmarked non-empty tables whose keys are exactly 1..n.</summary>
    private static bool IsArray(IntPtr L, int idx, int arrayMeta, int objectMeta, out long n)
    {
        n = (long)lua_rawlen(L, idx);
        if (lua_getmetatable(L, idx) != 0)
        {
            // Both markers are pushed above the table's metatable, which therefore sits at -2 and
            // then at -3. A metatable that is neither marker falls through to the key test.
            lua_rawgeti(L, LUA_REGISTRYINDEX, arrayMeta);
            bool marked = lua_rawequal(L, -1, -2) != 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectMeta);
            bool markedObject = lua_rawequal(L, -1, -3) != 0;
            lua_pop(L, 3);
            if (marked) return true;
            if (markedObject) return false;
        }
        if (n == 0) return false;
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            count++;
            if (!IsIntegerValue(L, -1) || lua_tointegerx(L, -1, null) is var k && (k < 1 || k > n))
            {
                lua_pop(L, 1);
                return false;
            }
        }
        // Keys are distinct and each one passed the 1..n test, so a count equal to n proves there
        // is no hole. With keys 1, 2 and 4 and length 4, the count is 3 and the table becomes an
        // object.
        return count == n;
    }

    private static string FloatText(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d)) throw new LuaArgumentException(1, "cannot encode NaN or infinity");
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        // Lets a float decode as a float again: 1.0 formats as 1 and gains .0, while 1E+20 already
        // has an exponent and stays.
        return s.AsSpan().IndexOfAny(".Ee") < 0 ? s + ".0" : s;
    }

    // ---- decode -------------------------------------------------------------------------------

    private static int Decode(IntPtr L, int arrayMeta)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaEnv.Mismatch(L, 1, "string");
        var bytes = ToBytesValue(L, 1);
        int top = lua_gettop(L);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read()) throw new JsonException("empty text");
            ReadValue(L, ref reader, arrayMeta);
            if (reader.Read()) throw new JsonException("text after the value");
            return 1;
        }
        catch (JsonException e)
        {
            // Drops the partly built tables and keys of the failed walk before the two results are
            // pushed.
            lua_settop(L, top);
            lua_pushnil(L);
            PushString(L, "invalid JSON: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token, leaves it on the last and pushes exactly one
    /// value, which the relative indexes in the loops rely on. Truncated text makes Read throw, so
    /// no loop ends early.
    /// </summary>
    private static void ReadValue(IntPtr L, ref Utf8JsonReader reader, int arrayMeta)
    {
        if (lua_checkstack(L, 6) == 0) throw new JsonException("nesting too deep");
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // Storing nil instead would drop the object's key or leave a hole in the array.
                lua_pushlightuserdata(L, s_null);
                return;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                return;
            case JsonTokenType.Number:
                var raw = reader.ValueSpan;
                // The spelling decides the type: 1 becomes an integer, 1.0 and 1e2 become floats.
                // An integer beyond 64 bits, such as 9223372036854775808, becomes a float as well.
                if (raw.IndexOfAny("."u8) < 0 && raw.IndexOfAny("eE"u8) < 0 && reader.TryGetInt64(out long l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, reader.GetDouble());
                return;
            case JsonTokenType.String:
                PushString(L, reader.GetString()!);
                return;
            case JsonTokenType.StartArray:
                lua_createtable(L, 0, 0);
                lua_rawgeti(L, LUA_REGISTRYINDEX, arrayMeta);
                lua_setmetatable(L, -2);
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    ReadValue(L, ref reader, arrayMeta);
                    lua_rawseti(L, -2, ++i);
                }
                return;
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 0);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    PushString(L, reader.GetString()!);
                    reader.Read();
                    ReadValue(L, ref reader, arrayMeta);
                    // Pops key and value; a repeated name overwrites the earlier entry, so the
                    // last one wins.
                    lua_rawset(L, -3);
                }
                return;
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }
}
