using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Interop;

/// <summary>
/// The one C entry point of every host function. It never lets an exception (or a Lua error) cross
/// the native boundary: a failure becomes the pair (error token, message), which the Lua wrapper raises.
/// </summary>
internal static unsafe class NativeEntry
{
    /// <summary>Light userdata value marking an error status; scripts cannot forge light userdata.</summary>
    public static readonly IntPtr ErrorToken = 0x4C7545;

    public static delegate* unmanaged[Cdecl]<IntPtr, int> DispatchPointer => &Dispatch;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        long id = lua_tointegerx(L, UpvalueIndex(1), null);
        var fn = HostFunctionTable.Get(id);
        if (fn is null) return Fail(L, "host function is no longer available");
        try
        {
            return fn.Invoke(L);
        }
        catch (Exception e)
        {
            try
            {
                return Fail(L, fn.Env.DescribeHostError(fn, e));
            }
            catch
            {
                return Fail(L, "host error");
            }
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrorToken);
        PushString(L, message);
        return 2;
    }

    public static void PushFunction(IntPtr L, HostFunction fn)
    {
        lua_pushinteger(L, fn.Id);
        lua_pushcclosure(L, DispatchPointer, 1);
    }
}
