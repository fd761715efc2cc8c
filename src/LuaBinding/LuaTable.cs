using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

/// <summary>A Lua table held by the host; access is raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>The raw length (border) of the table's sequence part.</summary>
    public long Length
    {
        get
        {
            Env.ThrowIfDisposed();
            var L = Env.State;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            long n = (long)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    public object? this[object key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            Env.ThrowIfDisposed();
            var L = Env.State;
            int top = lua_gettop(L);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
                Env.PushObject(L, key);
                lua_rawget(L, -2);
                return Env.ToObjectValue(L, -1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            // Lua raises on a NaN key, and a raise here would unwind through managed frames.
            if (key is double.NaN or float.NaN) throw new ArgumentException("a table key cannot be NaN", nameof(key));
            Env.ThrowIfDisposed();
            var L = Env.State;
            int top = lua_gettop(L);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
                Env.PushObject(L, key);
                Env.PushObject(L, value);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }
}
