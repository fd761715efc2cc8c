using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>A method group (also a property getter, a constructor or an indexer) called from Lua.</summary>
internal sealed class MethodFunction(LuaEnv env, MethodGroup group) : HostFunction(env, group.Name)
{
    public override int FirstArgument => group.HasSelf ? 2 : 1;

    public override int Invoke(IntPtr L)
    {
        int argc = lua_gettop(L) - (group.HasSelf ? 1 : 0);
        var overload = group.Select(Env, L, argc);
        return overload.Thunk(Env, L, argc);
    }
}
