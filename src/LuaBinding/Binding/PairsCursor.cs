/*
 * Advances through a host collection one entry per Next call, pushing a key and a value, or a lone
 * nil at the end.
 */
using System.Collections;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>Iteration state of <c>pairs</c> over a host collection.</summary>
internal sealed class PairsCursor(IEnumerable items)
{
    private readonly IEnumerator _enumerator = items.GetEnumerator();
    private readonly bool _isDictionary = items is IDictionary;
    /// <summary>
    /// Next increments before use, so the first item gets index 0.
    /// </summary>
    private long _index = -1;

    public int Next(LuaEnv env, IntPtr L)
    {
        if (!_enumerator.MoveNext())
        {
            lua_pushnil(L);
            return 1;
        }
        _index++;
        if (_isDictionary && _enumerator.Current is DictionaryEntry entry)
        {
            env.PushObject(L, entry.Key);
            env.PushObject(L, entry.Value);
            return 2;
        }
        // Dictionary<TKey, TValue> yields KeyValuePair items here, but its enumerator also exposes
        // Key and Value.
        if (_isDictionary && _enumerator is IDictionaryEnumerator de)
        {
            env.PushObject(L, de.Key);
            env.PushObject(L, de.Value);
            return 2;
        }
        lua_pushinteger(L, _index);
        env.PushObject(L, _enumerator.Current);
        return 2;
    }
}
