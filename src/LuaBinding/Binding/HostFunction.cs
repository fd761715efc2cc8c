namespace LuaBinding.Binding;

/// <summary>
/// A host callable reachable from Lua as a C closure whose first upvalue is <see cref="Id"/>.
/// <see cref="Invoke"/> reads its arguments from the stack, pushes its results and returns their count;
/// it may throw, the native entry turns that into an error status for the Lua wrapper.
/// </summary>
internal abstract class HostFunction(LuaEnv env, string name)
{
    public LuaEnv Env { get; } = env;
    public string Name { get; } = name;
    public int Id { get; set; }

    /// <summary>Stack index of the first argument that is not the receiver (for error messages).</summary>
    public virtual int FirstArgument => 1;

    public abstract int Invoke(IntPtr L);
}
