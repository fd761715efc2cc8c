/*
 * Declares the Lua C API functions the binding calls and adds small helpers for strings, raw table
 * fields, chunk loading and library exports. Calls work on the value stack of the state L, where
 * positive indexes count from the bottom and negative ones from the top. Strings cross as bytes
 * with an explicit length, so embedded zeros survive; text is encoded as UTF-8. Apart from the
 * cached library handle in s_library, no state is kept here.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaBinding.Interop;

/// <summary>
/// Direct entry points into the Lua 5.4 library that the KeraLua package ships. The binding talks to
/// the C API itself so that host calls can use unmanaged function pointers and blittable arguments.
/// Functions marked with SuppressGCTransition neither allocate nor call back into managed code.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack slot. It comes from Lua's stack limit of 1000000 plus 1000,
    /// negated, and must agree with how the native library was built.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1001000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// As a result count, keeps whatever number of values the call returns; read the stack top
    /// afterwards to learn how many.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Protected calls and chunk loading return another value on failure and leave the error object
    /// on top of the stack.
    /// </summary>
    public const int LUA_OK = 0;

    /// <summary>
    /// Reported for an index above the top, which separates a missing argument from an explicit
    /// nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;

    /// <summary>
    /// Upvalues lie just below the registry index: upvalue 1 is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// Returns a null pointer when the state cannot be allocated.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Runs pending finalizers, which may call into managed code, so it must keep the normal GC
    /// transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Raising the top fills the new slots with nil, lowering it discards values, and 0 empties the
    /// stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// A positive n turns the slots from idx to the top towards the top; RawSetField uses this to
    /// swap two values.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushing does not enlarge the stack, so room has to be
    /// reserved before many pushes.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also converts numeric strings such as "10", so check lua_type first where only real numbers
    /// will do. When isnum receives 0 the returned 0 means failure.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Accepts a float with an exact integer value: 3.0 gives 3, while 3.5 fails.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its stack slot, which confuses lua_next if that slot is the
    /// current key. The returned memory belongs to Lua.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nuint lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua copies the bytes, so the buffer need only live for the duration of the call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n upvalues into the new closure. The pointer is called as an unmanaged cdecl function,
    /// so a managed target must be compiled for that.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    /// <summary>
    /// Replaces the key on top of the stack with the value and ignores metamethods.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Pops the value and the key beneath it. A nil key raises a Lua error.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// The block belongs to Lua's collector; its address stays fixed while the userdata is alive.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and its value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and pop just the value between steps.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    /// <summary>
    /// Pops the value and returns an integer that keeps it alive in the table until luaL_unref
    /// releases it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int arg);

    /// <summary>
    /// Popping 1 becomes settop(-2), which makes the second value from the top the new top; popping
    /// 0 becomes settop(-1) and changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Passes no continuation, so Lua code run by this call cannot yield across it.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr L, string s)
    {
        // Uses the worst case, three bytes for each char plus three: 169 chars give 510 and use
        // the stack buffer, 170 give 513 and use an array. This avoids a heap allocation for short
        // strings.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives a null pointer, so the address of the local stands in for
        // it. With length 0 nothing is read from there.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/>; only call this for values of string type.</summary>
    public static string ToStringValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The pointer is null when the value is neither string nor number. Invalid UTF-8 turns
        // into replacement characters, so binary data needs ToBytesValue. A length above
        // int.MaxValue throws OverflowException.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// Copies the bytes unchanged, so the array remains valid after the value leaves the Lua stack.
    /// </summary>
    public static byte[] ToBytesValue(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>
    /// The span points into Lua's own memory without copying. Use it only while the string is still
    /// on the stack or otherwise reachable.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>Raw read of t[key] for a table at <paramref name="idx"/>; pushes the value.</summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        // Must come before the push: a relative index such as -1 would afterwards mean the key,
        // not the table. The returned number is the type of the value found.
        idx = lua_absindex(L, idx);
        PushString(L, key);
        return lua_rawget(L, idx);
    }

    /// <summary>Raw t[key] = top for a table at <paramref name="idx"/>; pops the value.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        // The push leaves value, key, but lua_rawset expects key, value; rotating the top two
        // slots by one swaps them.
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name, string mode)
    {
        // The C side expects names that end in a zero byte, which managed strings do not supply.
        // The chunk itself has an explicit length and needs none.
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        var modeBytes = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* m = modeBytes)
        {
            byte dummy = 0;
            // An empty chunk pins as null, so a dummy address is passed with length 0. On success
            // the compiled function is on top of the stack, otherwise an error message.
            return luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)chunk.Length, n, m);
        }
    }

    /// <summary>
    /// Takes the numbers lua_type returns; light and full userdata share one name, as in Lua
    /// itself.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    private static IntPtr s_library;

    /// <summary>The address of an exported C function of the Lua library (used for the luaopen_* functions).</summary>
    public static IntPtr GetExport(string name)
    {
        // Loads the library at the first request and keeps the handle for later ones. A missing
        // library or export throws instead of returning zero.
        if (s_library == IntPtr.Zero)
            s_library = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);
        return NativeLibrary.GetExport(s_library, name);
    }

    /// <summary>
    /// Tests the integer subtype without converting: 3 qualifies, but 3.0 and the string "3" do
    /// not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIntegerValue(IntPtr L, int idx) => lua_isinteger(L, idx) != 0;
}
