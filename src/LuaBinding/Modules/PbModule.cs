using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Modules;

internal sealed class PbModule : LuaNativeModule
{
    internal override void Open(LuaEnv env, IntPtr L) => lua_createtable(L, 0, 0);
}
