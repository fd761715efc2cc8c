/*
 * Turns Lua stack values into host values of a requested type and keeps the delegates made over
 * Lua functions. ToHost picks the conversion by Lua type and passes tables to TableToHost, which
 * comes back through Element for each item, so nested tables convert recursively. A value that
 * does not fit raises a LuaArgumentException carrying a stack index; Element rewrites it on the
 * way out to name the item. Functions wanted as delegates go through GetDelegate and its weak
 * cache, which PruneDelegateCache trims. A separate list records callbacks the host holds, until
 * they are untracked or cleared together.
 */
using System.Collections;
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

// Conversion of Lua values to host values where a host member asks for a given type.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// The delegate type is part of the key because one Lua function can back delegates of several
    /// types. The weak reference keeps the cache itself from holding a callback alive, so an entry
    /// may outlast its target and each lookup has to test for that.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type DelegateType), WeakReference<LuaCallback>> _delegates = [];
    private readonly List<HostHeldCallback> _hostHeldCallbacks = [];
    /// <summary>
    /// Entries left after the last prune; it sets the size at which the next one runs.
    /// </summary>
    private int _delegatesAtLastPrune;

    /// <summary>A host value for the Lua value at <paramref name="idx"/> when nothing asks for a type.</summary>
    internal object? ToObjectValue(IntPtr L, int idx) => ToHost(L, idx, typeof(object));

    /// <summary>As <see cref="ToHost"/>, but failures become <see cref="InvalidCastException"/> (host API).</summary>
    internal object? ToHostChecked(IntPtr L, int idx, Type type)
    {
        // Only conversion failures are translated; any other exception passes through unchanged.
        try
        {
            return ToHost(L, idx, type);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException(e.Message, e);
        }
    }

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="type"/>, or throws.</summary>
    internal object? ToHost(IntPtr L, int idx, Type type)
    {
        // Values pushed further down would shift a relative index: with three values on the stack,
        // -1 becomes 3 and stays valid.
        idx = lua_absindex(L, idx);
        int lt = lua_type(L, idx);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // For int?, nil or an absent argument gives null here, while 5 goes on and converts as
            // a plain int.
            if (lt is LUA_TNIL or LUA_TNONE) return null;
            type = underlying;
        }
        switch (lt)
        {
            case LUA_TNIL:
            case LUA_TNONE:
                if (type.IsValueType) throw Mismatch(L, idx, type);
                return null;
            case LUA_TBOOLEAN:
                if (type == typeof(bool) || type == typeof(object)) return lua_toboolean(L, idx) != 0;
                throw Mismatch(L, idx, type);
            case LUA_TNUMBER:
                // The cast to object keeps the integer a boxed long; without it the conditional's
                // common type would be double and 3 would arrive as 3.0.
                if (type == typeof(object)) return IsIntegerValue(L, idx) ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
                if (type == typeof(string)) return LuaMarshal.ReadString(this, L, idx);
                if (LuaMarshal.IsNumeric(type)) return LuaMarshal.ReadNumber(this, L, idx, type);
                throw Mismatch(L, idx, type);
            case LUA_TSTRING:
                if (type == typeof(string) || type == typeof(object)) return ToStringValue(L, idx);
                if (type == typeof(byte[])) return ToBytesValue(L, idx);
                // PushObject sends a char to Lua as a string, so a char has to be readable from
                // one. Apart from ulong, other numeric types refuse strings: "12" for an int is a
                // mismatch.
                if (type == typeof(char) || type == typeof(ulong)) return LuaMarshal.ReadNumber(this, L, idx, type);
                throw Mismatch(L, idx, type);
            case LUA_TTABLE:
                return TableToHost(L, idx, type);
            case LUA_TFUNCTION:
                // Delegate and MulticastDelegate have no signature to build a callback for, so
                // they end in the mismatch below.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                    return GetDelegate(L, idx, type);
                if (type == typeof(LuaFunction) || type == typeof(object))
                {
                    // RefTop consumes the top value, so a copy is pushed and the caller's slot
                    // stays in place.
                    lua_pushvalue(L, idx);
                    return new LuaFunction(this, RefTop(L));
                }
                throw Mismatch(L, idx, type);
            case LUA_TUSERDATA:
                var obj = GetObject(L, idx);
                // GetObject gives null for userdata with another environment's stamp, which is
                // then reported as a mismatch. A struct comes back as the same box the object
                // table holds.
                if (obj is not null && type.IsInstanceOfType(obj)) return obj;
                throw Mismatch(L, idx, type);
            // Threads and light userdata end here, even when object is asked for.
            default:
                throw Mismatch(L, idx, type);
        }
    }

    private object? TableToHost(IntPtr L, int idx, Type type)
    {
        // Handles class tables; a type object is userdata and is matched in ToHost.
        if (type == typeof(Type))
            return TypeFromLua(L, idx) ?? throw Mismatch(L, idx, type);
        if (type == typeof(LuaTable) || type == typeof(object))
        {
            // The host gets a reference to the live table, not a copy of its contents.
            lua_pushvalue(L, idx);
            return new LuaTable(this, RefTop(L));
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            // The raw length ignores __len; a length beyond int throws instead of wrapping.
            int n = checked((int)lua_rawlen(L, idx));
            var array = Array.CreateInstance(elementType, n);
            for (int i = 0; i < n; i++)
            {
                // Lua counts from 1 and the array from 0. A nil hole becomes null for a reference
                // or nullable element type and fails for other value types.
                lua_rawgeti(L, idx, i + 1);
                try { array.SetValue(Element(L, idx, i + 1, elementType), i); }
                finally { lua_pop(L, 1); }
            }
            return array;
        }
        if (LuaMarshal.ListElementType(type) is { } itemType)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
            int n = checked((int)lua_rawlen(L, idx));
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                try { list.Add(Element(L, idx, i, itemType)); }
                finally { lua_pop(L, 1); }
            }
            return list;
        }
        if (LuaMarshal.DictionaryTypes(type) is var (keyType, valueType))
        {
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
            // Room for the key and value plus what converting them pushes; each nested dictionary
            // reserves its own.
            lua_checkstack(L, 4);
            // A nil key starts the traversal. Each lua_next pops the previous key, so the loop may
            // remove only the value.
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // The key is converted before the value, so a bad key is reported first. If two
                // Lua keys convert to equal host keys, the one visited later overwrites the other.
                try { dict[Element(L, idx, "key", -2, keyType)!] = Element(L, idx, "value", -1, valueType); }
                finally { lua_pop(L, 1); }
            }
            return dict;
        }
        throw Mismatch(L, idx, type);
    }

    /// <summary>A table element converted; a failure names the element and blames the table's argument.</summary>
    private object? Element(IntPtr L, int table, long position, Type type) => Element(L, table, $"element {position}", -1, type);

    private object? Element(IntPtr L, int table, string what, int idx, Type type)
    {
        try
        {
            return ToHost(L, idx, type);
        }
        catch (LuaArgumentException e)
        {
            // Each level adds its prefix and substitutes its own table's index, so a fault in a
            // nested array reads "element 2: element 3: ..." and blames the outermost table.
            throw new LuaArgumentException(table, $"{what}: {e.Message}");
        }
    }

    internal static LuaArgumentException Mismatch(IntPtr L, int idx, Type expected) =>
        new(idx, $"{ExpectedName(expected)} expected, got {DescribeType(L, idx)}");

    private static string ExpectedName(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(string) || type == typeof(byte[])) return "string";
        // A char is excluded because ToHost takes it from a string too; it is reported under its
        // script name.
        if (LuaMarshal.IsNumeric(type) && type != typeof(char)) return "number";
        if (typeof(Delegate).IsAssignableFrom(type)) return "function";
        return LuaTypes.ScriptName(type);
    }

    internal static LuaArgumentException Mismatch(IntPtr L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {DescribeType(L, idx)}");

    private static string DescribeType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // Separates an argument that was not passed from an explicit nil.
        return t == LUA_TNONE ? "no value" : TypeName(t);
    }

    // ---- delegates --------------------------------------------------------------------------

    /// <summary>The delegate of exactly <paramref name="delegateType"/> over the Lua function at idx, one per pair.</summary>
    internal Delegate GetDelegate(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        // A collected target falls through, and the new callback overwrites the dead entry under
        // the same key.
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing.Delegate;
        lua_pushvalue(L, idx);
        var callback = new LuaCallback(this, RefTop(L), delegateType);
        _delegates[key] = new WeakReference<LuaCallback>(callback);
        return callback.Delegate;
    }

    /// <summary>The cached delegate for the function at idx, or null when none was made.</summary>
    internal Delegate? FindDelegate(IntPtr L, int idx, Type delegateType) =>
        lua_type(L, idx) == LUA_TFUNCTION
        && _delegates.TryGetValue((lua_topointer(L, idx), delegateType), out var weak)
        && weak.TryGetTarget(out var cb)
            ? cb.Delegate
            : null;

    private void PruneDelegateCache()
    {
        // The threshold grows with the survivors, so full scans stay rare: the first runs at 64
        // entries, and after one that leaves 100 the next waits for 264.
        if (_delegates.Count < 2 * _delegatesAtLastPrune + 64) return;
        foreach (var pair in _delegates.ToArray())
        {
            if (!pair.Value.TryGetTarget(out _)) _delegates.Remove(pair.Key);
        }
        _delegatesAtLastPrune = _delegates.Count;
    }

    /// <summary>Remembers that the host now holds a Lua-backed delegate so that disposal can take it back.</summary>
    internal void TrackHostHeld(HostHeldCallback held)
    {
        _hostHeldCallbacks.Add(held);
    }

    internal void UntrackHostHeld(object? target, object member, Delegate callback)
    {
        // Removes one match only, so a callback tracked twice needs two calls; no match leaves the
        // list unchanged.
        int i = _hostHeldCallbacks.FindIndex(h => h.Matches(target, member, callback));
        if (i >= 0) _hostHeldCallbacks.RemoveAt(i);
    }

    private void ClearHostHeldCallbacks()
    {
        foreach (var held in _hostHeldCallbacks)
        {
            // Caught per entry, so one callback that fails to clear is logged and the rest are
            // still taken back.
            try
            {
                held.Clear();
            }
            catch (Exception e)
            {
                Engine.Diagnostics.Log.Exception(e);
            }
        }
        _hostHeldCallbacks.Clear();
    }
}
