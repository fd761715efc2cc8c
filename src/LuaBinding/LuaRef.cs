using Engine.Diagnostics;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

/// <summary>
/// A host-held reference to a Lua value. Dropping it without <see cref="Dispose"/> is fine: the
/// reference is then released by the environment's per-frame housekeeping.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly int _generation;
    private bool _released;
    private bool _warned;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
        _generation = env.Generation;
    }

    ~LuaRef()
    {
        if (!_released) Env.QueueUnref(Reference, _generation);
    }

    internal LuaEnv Env { get; }
    internal int Reference { get; }

    /// <summary>False once its environment is disposed (or this reference is).</summary>
    public bool IsAlive => !_released && !Env.IsDisposed && Env.Generation == _generation;

    internal void PushInto(LuaEnv env, IntPtr L)
    {
        if (!ReferenceEquals(env, Env) || !IsAlive)
            throw new InvalidOperationException("a Lua value of another or a disposed environment");
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>True when alive; otherwise logs one warning per reference and returns false.</summary>
    private protected bool CheckAlive(string what)
    {
        if (IsAlive) return true;
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"{what} called after its Lua environment was disposed; ignored");
        }
        return false;
    }

    public void Dispose()
    {
        if (!_released && IsAlive) luaL_unref(Env.State, LUA_REGISTRYINDEX, Reference);
        _released = true;
        GC.SuppressFinalize(this);
    }
}
