using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>
/// A property or field setter. A Lua function stored into a delegate-typed member is remembered, so that
/// disposing the environment takes it back out of the host.
/// </summary>
internal sealed class SetterFunction(LuaEnv env, string name, PropertyBinding property) : HostFunction(env, name)
{
    public override int FirstArgument => property.IsStatic ? 1 : 2;

    public override int Invoke(IntPtr L)
    {
        int valueIndex = property.IsStatic ? 1 : 2;
        lua_settop(L, valueIndex);
        property.Setter!.Thunk(Env, L, 1);
        if (property.HoldsDelegate && Env.FindDelegate(L, valueIndex, property.ValueType) is { } callback)
        {
            var target = property.IsStatic ? null : Env.GetObject(L, 1);
            Env.TrackHostHeld(new HostHeldCallback(target, property.Member, callback));
        }
        return 0;
    }
}
