/*
 * Builds the module table in Open and binds its three functions to one codec object, so whatever
 * state that codec holds is shared by them and separate for each Open call.
 */
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Modules;

/// <summary>The "pb" module: <c>load</c>, <c>encode</c>, <c>decode</c> over one descriptor pool per environment.</summary>
internal sealed class PbModule : LuaNativeModule
{
    internal override void Open(LuaEnv env, IntPtr L)
    {
        var codec = new PbCodec();
        lua_createtable(L, 0, 3);
        env.SetModuleFunction(L, "load", "pb.load", codec.Load, WrapKind.Any);
        env.SetModuleFunction(L, "encode", "pb.encode", codec.Encode, WrapKind.OneResult);
        env.SetModuleFunction(L, "decode", "pb.decode", codec.Decode, WrapKind.Any);
    }
}
