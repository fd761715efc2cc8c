using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

/// <summary>A Lua function held by the host.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference)
    {
    }

    /// <summary>
    /// Calls the function (protected, with traceback) and returns its results converted for the host.
    /// After the environment is disposed: logs one warning and returns no results.
    /// </summary>
    /// <exception cref="LuaScriptException">the function raised an error.</exception>
    public object?[] Call(params object?[] args)
    {
        if (!CheckAlive("Lua function")) return [];
        var env = Env;
        var L = env.State;
        int top = env.BeginCall(Reference);
        try
        {
            lua_checkstack(L, args.Length + 8);
            foreach (var arg in args) env.PushObject(L, arg);
            env.ProtectedCall(L, args.Length, LUA_MULTRET, top + 1);
            int n = lua_gettop(L) - (top + 1);
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = env.ToObjectValue(L, top + 2 + i);
            return results;
        }
        finally
        {
            env.EndCall(top);
        }
    }

    /// <summary>This function as a delegate of exactly <typeparamref name="T"/> (cached per function and type).</summary>
    public T ToDelegate<T>() where T : Delegate
    {
        Env.ThrowIfDisposed();
        var L = Env.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        try
        {
            return (T)Env.GetDelegate(L, -1, typeof(T));
        }
        finally
        {
            lua_pop(L, 1);
        }
    }
}
