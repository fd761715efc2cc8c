namespace LuaBinding.Binding;

/// <summary>A host function written directly against the Lua stack (built-in modules, helpers).</summary>
internal sealed class NativeFunction(LuaEnv env, string name, Func<LuaEnv, IntPtr, int> body) : HostFunction(env, name)
{
    public override int Invoke(IntPtr L) => body(Env, L);
}
