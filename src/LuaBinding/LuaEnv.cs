using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Engine.Diagnostics;
using LuaBinding.Binding;
using LuaBinding.Interop;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

/// <summary>
/// One Lua 5.4 state with the host's sandbox, type bindings and module loaders. Main thread only: the thread that creates it (checked in debug builds).
/// Every call into Lua is a protected call with a traceback handler; a Lua error reaches the caller
/// as a <see cref="LuaScriptException"/>. Disposing while Lua code runs is deferred until the outermost
/// call into Lua has returned.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static int s_generation;

    private readonly KeraLua.Lua _lua;
    [SuppressMessage("Style", "IDE1006", Justification = "L is the Lua state, named as in every parameter and the C API")]
    private readonly IntPtr _L;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly long _stamp;
    private readonly List<int> _functionIds = [];
    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<Action> _afterDispose = [];
    private int _handlerRef;
    private int _wrapRef;
    private int _indexRef;
    private int _newindexRef;
    private int _classRef;
    private int _callDepth;
    private bool _disposeRequested;
    private bool _closing;
    private string? _errMessage;
    private string? _errTraceback;
    private Exception? _lastHostException;
    private string? _lastHostMessage;

    public LuaEnv()
    {
        Generation = Interlocked.Increment(ref s_generation);
        _stamp = 0x4C75_6100_0000_0000L ^ Generation;
        _lua = new KeraLua.Lua(openLibs: false);
        _L = _lua.Handle;
        try
        {
            OpenLibraries();
        }
        catch
        {
            _lua.Dispose();
            throw;
        }
    }

    /// <summary>Increases with every environment created in the process; Lua-backed delegates remember it.</summary>
    public int Generation { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True while a call into Lua is on the stack (a deferred dispose waits for it).</summary>
    public bool IsInCall => _callDepth > 0;

    internal IntPtr State => _L;

    // ---- running code -------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="chunk"/> (text only) and returns the values it returns, converted for the
    /// host (integers as long, floats as double, strings, booleans, host objects, functions as
    /// <see cref="LuaFunction"/>, tables as <see cref="LuaTable"/>).
    /// </summary>
    /// <exception cref="LuaScriptException">the chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            PushHandler(L);
            int status = LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), ToChunkName(chunkName), "t");
            if (status != LUA_OK) throw new LuaScriptException(ErrorText(L, -1), "");
            ProtectedCall(L, 0, LUA_MULTRET, top + 1);
            int n = lua_gettop(L) - (top + 1);
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToObjectValue(L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
            ExitCall();
        }
    }

    /// <summary>Reads a global (raw access, no metamethods) converted to <typeparamref name="T"/>; default when nil.</summary>
    /// <remarks>A delegate type gives a Lua-backed delegate of exactly that type.</remarks>
    public T? GetGlobal<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            RawGetField(L, -1, name);
            if (lua_type(L, -1) == LUA_TNIL) return default;
            return (T?)ToHostChecked(L, lua_gettop(L), typeof(T));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Reads a global function as a callable object; null when the global is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        RawGetField(L, -1, name);
        var fn = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, RefTop(L)) : null;
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Sets a global (raw access) to a host value converted as for any value handed to Lua.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushObject(L, value);
            RawSetField(L, -2, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ---- modules ------------------------------------------------------------------------------

    /// <summary>Adds a loader that <c>require</c> consults, after the built-in modules, in the order added.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    /// <summary>Makes a built-in native module available to <c>require(name)</c>.</summary>
    public void AddBuiltinModule(string name, LuaNativeModule module)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(module);
        ThrowIfDisposed();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        RawGetField(L, -1, "package");
        RawGetField(L, -1, "preload");
        // Wrapped like every host function scripts can reach: a failing loader raises inside require
        // instead of handing the error status back as the module.
        SetModuleFunction(L, name, "require " + name, (env, s) =>
        {
            module.Open(env, s);
            return 1;
        }, WrapKind.OneResult);
        lua_settop(L, top);
    }

    // ---- housekeeping -------------------------------------------------------------------------

    /// <summary>
    /// Per-frame housekeeping on the main thread: frees the host objects whose userdata Lua has collected
    /// and the references held by Lua-backed delegates that the host has dropped.
    /// </summary>
    public void Tick()
    {
        CheckThread();
        if (IsDisposed) return;
        ReleaseCollectedObjects();
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
        PruneDelegateCache();
    }

    /// <summary>Disposes now, or once the outermost call into Lua has returned when one is running.</summary>
    public void Dispose() => RequestDispose(null);

    /// <summary>
    /// Disposes the environment and then runs <paramref name="afterDispose"/>. Requested from inside a
    /// call into Lua (a script asking for a restart), both happen when the outermost call has returned.
    /// </summary>
    public void RequestDispose(Action? afterDispose)
    {
        CheckThread();
        if (IsDisposed && !_disposeRequested)
        {
            afterDispose?.Invoke();
            return;
        }
        if (afterDispose is not null) _afterDispose.Add(afterDispose);
        _disposeRequested = true;
        if (_callDepth == 0) PerformDispose();
    }

    private void PerformDispose()
    {
        if (!IsDisposed)
        {
            ClearHostHeldCallbacks();
            _closing = true;
            try
            {
                _lua.Dispose();
            }
            finally
            {
                _closing = false;
                IsDisposed = true;
                HostFunctionTable.Release(_functionIds);
                _functionIds.Clear();
                ClearObjectTables();
                _loaders.Clear();
            }
        }
        _disposeRequested = false;
        var actions = _afterDispose.ToArray();
        _afterDispose.Clear();
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    // ---- calls --------------------------------------------------------------------------------

    internal void EnterCall()
    {
        ThrowIfDisposed();
        _callDepth++;
    }

    internal void ExitCall()
    {
        if (--_callDepth == 0 && _disposeRequested) PerformDispose();
    }

    internal void PushHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);

    /// <summary>lua_pcall with the handler at <paramref name="handlerIndex"/>; a failure becomes an exception.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int handlerIndex)
    {
        _errMessage = null;
        _errTraceback = null;
        int status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status == LUA_OK) return;
        string message = _errMessage ?? ErrorText(L, -1);
        string traceback = _errTraceback ?? "";
        Exception? inner = null;
        if (_lastHostMessage is not null && message.EndsWith(_lastHostMessage, StringComparison.Ordinal))
            inner = _lastHostException;
        _lastHostException = null;
        _lastHostMessage = null;
        throw new LuaScriptException(message, traceback, inner);
    }

    /// <summary>Starts a call of a referenced function: pushes handler and function, returns the old top.</summary>
    internal int BeginCall(int functionRef)
    {
        EnterCall();
        var L = _L;
        int top = lua_gettop(L);
        lua_checkstack(L, 24);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
        return top;
    }

    internal void EndCall(int top)
    {
        lua_settop(_L, top);
        ExitCall();
    }

    internal string DescribeHostError(HostFunction fn, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string message = e switch
        {
            LuaArgumentException a when a.Index < fn.FirstArgument => $"bad self for '{fn.Name}' ({a.Message})",
            LuaArgumentException a => $"bad argument #{a.Index - fn.FirstArgument + 1} to '{fn.Name}' ({a.Message})",
            LuaScriptException s => s.Message,
            _ => $"{fn.Name}: {e.GetType().Name}: {e.Message}",
        };
        _lastHostException = e;
        _lastHostMessage = message;
        return message;
    }

    // ---- set-up -------------------------------------------------------------------------------

    private void OpenLibraries()
    {
        var L = _L;
        Require(L, "_G", "luaopen_base");
        Require(L, "package", "luaopen_package");
        Require(L, "coroutine", "luaopen_coroutine");
        Require(L, "table", "luaopen_table");
        Require(L, "string", "luaopen_string");
        Require(L, "math", "luaopen_math");
        Require(L, "utf8", "luaopen_utf8");
        Require(L, "os", "luaopen_os");

        PushFunction(L, "traceback", static (env, s) => env.OnError(s));
        _handlerRef = luaL_ref(L, LUA_REGISTRYINDEX);

        InitObjectTables(L);

        // The prelude: wrapper builders, member lookup closures and the namespace root.
        int top = lua_gettop(L);
        PushHandler(L);
        CheckLoad(L, LuaPrelude.Source, "=prelude");
        lua_pushlightuserdata(L, NativeEntry.ErrorToken);
        PushFunction(L, "resolve", static (env, s) => env.Resolve(s));
        PushWrapKinds(L);
        ProtectedCall(L, 3, 5, top + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushvalue(L, top + 6);
        RawSetField(L, -2, "CS");
        lua_pop(L, 1);
        lua_settop(L, top + 6);
        lua_pop(L, 1);
        _classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _newindexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _indexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushWrapped(L, new NativeFunction(this, "typeof", static (env, s) => env.TypeOf(s)), WrapKind.OneResult);
        RawSetField(L, -2, "typeof");
        PushWrapped(L, new NativeFunction(this, "print", static (env, s) => Print(s)), WrapKind.NoResult);
        RawSetField(L, -2, "print");
        lua_settop(L, top);

        PushHandler(L);
        CheckLoad(L, LuaPrelude.Sandbox, "=sandbox");
        PushWrapped(L, new NativeFunction(this, "require", static (env, s) => env.Search(s)), WrapKind.Any);
        ProtectedCall(L, 1, 0, top + 1);
        lua_settop(L, top);
    }

    /// <summary>The prelude's key table for its wrapper builders: each <see cref="WrapKind"/> name to its value.</summary>
    private static void PushWrapKinds(IntPtr L)
    {
        var kinds = Enum.GetValues<WrapKind>();
        lua_createtable(L, 0, kinds.Length);
        foreach (var kind in kinds)
        {
            lua_pushinteger(L, (int)kind);
            RawSetField(L, -2, kind.ToString());
        }
    }

    private static void Require(IntPtr L, string name, string export)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) luaL_requiref(L, p, GetExport(export), 1);
        lua_pop(L, 1);
    }

    private static void CheckLoad(IntPtr L, string source, string name)
    {
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(source), name, "t") != LUA_OK)
            throw new InvalidOperationException(ToStringValue(L, -1));
    }

    /// <summary>The message handler: keeps message and traceback for the host, returns the error value.</summary>
    private int OnError(IntPtr L)
    {
        _errMessage = ErrorText(L, 1);
        luaL_traceback(L, L, null, 1);
        _errTraceback = ToStringValue(L, -1);
        lua_settop(L, 1);
        return 1;
    }

    private static int Print(IntPtr L)
    {
        int n = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1) sb.Append('\t');
            sb.Append(DescribeValue(L, i));
        }
        Log.Info(sb.ToString());
        return 0;
    }

    /// <summary>The searcher behind <c>require</c>: asks the host loaders in order.</summary>
    private int Search(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgumentException(1, "module name expected");
        string requested = ToStringValue(L, 1);
        foreach (var loader in _loaders.ToArray())
        {
            string name = requested;
            var bytes = loader(ref name);
            if (bytes is null) continue;
            lua_settop(L, 0);
            if (LoadBuffer(L, bytes, "@" + name, "t") != LUA_OK)
                throw new LuaScriptException($"error loading module '{requested}': {ToStringValue(L, -1)}", "");
            PushString(L, name);
            return 2;
        }
        PushString(L, $"\n\tno host loader has '{requested}'");
        return 1;
    }

    internal static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);
            string s = ToStringValue(L, -1);
            lua_pop(L, 1);
            return s;
        }
        return t == LUA_TNIL ? "nil" : $"(error object is a {TypeName(t)} value)";
    }

    internal static string DescribeValue(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TSTRING:
            case LUA_TNUMBER:
                return ErrorText(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TNIL:
                return "nil";
            default:
                return $"{TypeName(t)}: 0x{lua_topointer(L, idx):x}";
        }
    }

    private static string ToChunkName(string name) =>
        name.StartsWith('=') || name.StartsWith('@') ? name : "=" + name;

    /// <summary>Sets a wrapped host function into the table on top of the stack.</summary>
    internal void SetModuleFunction(IntPtr L, string key, string name, Func<LuaEnv, IntPtr, int> body, WrapKind kind)
    {
        PushWrapped(L, new NativeFunction(this, name, body), kind);
        RawSetField(L, -2, key);
    }

    internal void PushFunction(IntPtr L, string name, Func<LuaEnv, IntPtr, int> body) =>
        PushRaw(L, new NativeFunction(this, name, body));

    internal void PushRaw(IntPtr L, HostFunction fn)
    {
        if (fn.Id == 0)
        {
            HostFunctionTable.Add(fn);
            _functionIds.Add(fn.Id);
        }
        NativeEntry.PushFunction(L, fn);
    }

    /// <summary>Pushes the Lua wrapper that raises the error status of <paramref name="fn"/>.</summary>
    internal void PushWrapped(IntPtr L, HostFunction fn, WrapKind kind)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 8);
        PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_rawgeti(L, -1, (int)kind);
        lua_rotate(L, -2, -1);
        lua_pop(L, 1);
        PushRaw(L, fn);
        ProtectedCall(L, 1, 1, top + 1);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    internal void PushPrelude(IntPtr L, PreludeFunction which) => lua_rawgeti(L, LUA_REGISTRYINDEX, which switch
    {
        PreludeFunction.Index => _indexRef,
        PreludeFunction.NewIndex => _newindexRef,
        _ => _classRef,
    });

    internal static int RefTop(IntPtr L) => luaL_ref(L, LUA_REGISTRYINDEX);

    internal void QueueUnref(int reference, int generation)
    {
        if (generation == Generation && !IsDisposed) _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>The guard of every entry point: not disposed and, in debug builds, on the creating thread.</summary>
    internal void ThrowIfDisposed()
    {
        CheckThread();
        ObjectDisposedException.ThrowIf(IsDisposed || _closing, this);
    }

    // The Lua state is not thread-safe; only the finaliser path (QueueUnref) may run on other threads.
    [Conditional("DEBUG")]
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            throw new InvalidOperationException(
                $"the Lua environment belongs to thread {_ownerThread}, which created it, but was called from thread " +
                $"{Environment.CurrentManagedThreadId}; post the call to the main thread");
        }
    }
}
