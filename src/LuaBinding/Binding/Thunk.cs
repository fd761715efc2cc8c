namespace LuaBinding.Binding;

/// <summary>
/// Compiled access to one host member: reads the arguments from the Lua stack (receiver at 1 when the
/// member has one), calls the member, pushes the results and returns their count.
/// <paramref name="argc"/> is the number of Lua arguments after the receiver.
/// </summary>
internal delegate int Thunk(LuaEnv env, IntPtr L, int argc);
