using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Modules;

/// <summary>
/// The "rapidjson" module: JSON text to and from Lua values over System.Text.Json, with the null
/// sentinel and array marking described in docs/scripting.md.
/// </summary>
internal sealed unsafe class RapidJsonModule : LuaNativeModule
{
    private const int MaxDepth = 128;

    /// <summary>JSON null: a light userdata no other value can equal.</summary>
    private static readonly IntPtr s_null = 0x4A534E;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    internal override void Open(LuaEnv env, IntPtr L)
    {
        lua_createtable(L, 0, 5);
        int module = lua_gettop(L);
        // Shared marker metatables; the module keeps them in upvalue-free form inside its own table.
        lua_createtable(L, 0, 1);
        PushString(L, "array");
        RawSetField(L, -2, "__jsontype");
        int arrayMeta = LuaEnv.RefTop(L);
        lua_createtable(L, 0, 1);
        PushString(L, "object");
        RawSetField(L, -2, "__jsontype");
        int objectMeta = LuaEnv.RefTop(L);

        lua_pushlightuserdata(L, s_null);
        RawSetField(L, module, "null");
        env.SetModuleFunction(L, "encode", "rapidjson.encode", (e, s) => Encode(e, s, arrayMeta, objectMeta), WrapKind.OneResult);
        env.SetModuleFunction(L, "decode", "rapidjson.decode", (e, s) => Decode(s, arrayMeta), WrapKind.Any);
        env.SetModuleFunction(L, "array", "rapidjson.array", (e, s) => Mark(s, arrayMeta), WrapKind.OneResult);
        env.SetModuleFunction(L, "object", "rapidjson.object", (e, s) => Mark(s, objectMeta), WrapKind.OneResult);
    }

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

    private static int Encode(LuaEnv env, IntPtr L, int arrayMeta, int objectMeta)
    {
        lua_settop(L, 1);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            try
            {
                WriteValue(L, 1, writer, 0, arrayMeta, objectMeta);
            }
            catch (ArgumentException e)
            {
                throw new LuaArgumentException(1, "cannot encode: " + e.Message);
            }
        }
        PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    private static void WriteValue(IntPtr L, int idx, Utf8JsonWriter w, int depth, int arrayMeta, int objectMeta)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                w.WriteNullValue();
                return;
            case LUA_TBOOLEAN:
                w.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                return;
            case LUA_TNUMBER:
                if (IsIntegerValue(L, idx))
                {
                    w.WriteNumberValue(lua_tointegerx(L, idx, null));
                    return;
                }
                w.WriteRawValue(FloatText(L, idx), skipInputValidation: true);
                return;
            case LUA_TSTRING:
                w.WriteStringValue(ToSpan(L, idx));
                return;
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == (void*)s_null:
                w.WriteNullValue();
                return;
            case LUA_TTABLE:
                if (depth >= MaxDepth) throw new LuaArgumentException(1, "cannot encode: nesting deeper than 128 (or a cycle)");
                lua_checkstack(L, 6);
                if (IsArray(L, idx, arrayMeta, objectMeta, out long n))
                {
                    w.WriteStartArray();
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, idx, i);
                        WriteValue(L, lua_gettop(L), w, depth + 1, arrayMeta, objectMeta);
                        lua_pop(L, 1);
                    }
                    w.WriteEndArray();
                    return;
                }
                w.WriteStartObject();
                lua_pushnil(L);
                while (lua_next(L, idx) != 0)
                {
                    int top = lua_gettop(L);
                    w.WritePropertyName(KeyText(L, top - 1));
                    WriteValue(L, top, w, depth + 1, arrayMeta, objectMeta);
                    lua_pop(L, 1);
                }
                w.WriteEndObject();
                return;
            default:
                throw new LuaArgumentException(1, $"cannot encode a {TypeName(lua_type(L, idx))} value");
        }
    }

    /// <summary>Marked arrays, and unmarked non-empty tables whose keys are exactly 1..n.</summary>
    private static bool IsArray(IntPtr L, int idx, int arrayMeta, int objectMeta, out long n)
    {
        n = (long)lua_rawlen(L, idx);
        if (lua_getmetatable(L, idx) != 0)
        {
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
        return count == n;
    }

    private static string KeyText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ToStringValue(L, idx);
        if (t == LUA_TNUMBER)
        {
            if (IsIntegerValue(L, idx)) return lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
            return LuaEnv.ErrorText(L, idx);
        }
        throw new LuaArgumentException(1, $"cannot encode a table key of type {TypeName(t)}");
    }

    private static string FloatText(IntPtr L, int idx)
    {
        double d = lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d)) throw new LuaArgumentException(1, "cannot encode NaN or infinity");
        string s = d.ToString("R", CultureInfo.InvariantCulture);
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
            lua_settop(L, top);
            lua_pushnil(L);
            PushString(L, "invalid JSON: " + e.Message);
            return 2;
        }
    }

    private static void ReadValue(IntPtr L, ref Utf8JsonReader reader, int arrayMeta)
    {
        if (lua_checkstack(L, 6) == 0) throw new JsonException("nesting too deep");
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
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
                    lua_rawset(L, -3);
                }
                return;
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }
}
