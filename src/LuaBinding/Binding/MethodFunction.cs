using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>A method group (also a property getter, a constructor or an indexer) called from Lua.</summary>
internal sealed class MethodFunction(LuaEnv env, MethodGroup group) : HostFunction(env, group.Name)
{
    // Decided once per environment, so an unmarked group pays one field test per call.
    private readonly bool _hostHeld = group.Overloads.Any(o => LuaTypes.HostHeldOf(o.Method) is not null);

    public override int FirstArgument => group.HasSelf ? 2 : 1;

    public override int Invoke(IntPtr L)
    {
        int argc = lua_gettop(L) - (group.HasSelf ? 1 : 0);
        var overload = group.Select(Env, L, argc);
        int results = overload.Thunk(Env, L, argc);
        if (_hostHeld) TrackHostHeld(L, overload);
        return results;
    }

    /// <summary>After a call that adds or releases a host-held function: remembers or forgets it (arguments are still on the stack).</summary>
    private void TrackHostHeld(IntPtr L, Overload overload)
    {
        if (LuaTypes.HostHeldOf(overload.Method) is not { } held) return;
        if (Env.FindDelegate(L, FirstArgument, held.DelegateType) is not { } callback) return;
        var target = group.HasSelf ? Env.GetObject(L, 1) : null;
        if (held.Adds) Env.TrackHostHeld(new HostHeldCallback(target, held.Release, callback));
        else Env.UntrackHostHeld(target, held.Release, callback);
    }
}
