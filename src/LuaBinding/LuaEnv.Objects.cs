using LuaBinding.Binding;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding;

// Host objects in Lua: one full userdata per reference object (found again through a weak-valued
// table), a fresh userdata per struct value; the userdata holds a handle into the object table.
public sealed unsafe partial class LuaEnv
{
    private const int UserdataSize = 16;

    private object?[] _objects = new object?[256];
    private int[] _userdataCount = new int[256];
    private readonly Stack<int> _freeHandles = new();
    private int _nextHandle = 1;
    private readonly Dictionary<object, int> _handleOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _collected = [];
    private readonly Dictionary<int, int> _metatableRefs = [];
    private readonly Dictionary<int, int> _classRefs = [];
    private int _objectsRef;
    private int _gcRef;

    /// <summary>Host objects currently referenced from Lua (for tests and diagnostics).</summary>
    internal int LiveObjectCount => _handleOf.Count;

    private void InitObjectTables(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _objectsRef = RefTop(L);

        PushFunction(L, "__gc", static (env, s) => env.OnCollected(s));
        _gcRef = RefTop(L);
    }

    private void ClearObjectTables()
    {
        Array.Clear(_objects);
        _handleOf.Clear();
        _collected.Clear();
        _metatableRefs.Clear();
        _classRefs.Clear();
        _delegates.Clear();
        _hostHeldCallbacks.Clear();
    }

    internal void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum e: LuaMarshal.PushEnum(L, e); return;
            case short v: lua_pushinteger(L, v); return;
            case byte v: lua_pushinteger(L, v); return;
            case sbyte v: lua_pushinteger(L, v); return;
            case ushort v: lua_pushinteger(L, v); return;
            case uint v: lua_pushinteger(L, v); return;
            case ulong v: LuaMarshal.PushUInt64(this, L, v); return;
            case decimal v: lua_pushnumber(L, (double)v); return;
            case char c: PushString(L, c.ToString()); return;
            case Type t: PushTypeObject(L, t); return;
            case LuaRef r: r.PushInto(this, L); return;
        }
        PushHostObject(L, value);
    }

    internal void PushTypeObject(IntPtr L, Type type)
    {
        if (!LuaTypes.IsExposed(type))
            throw new InvalidOperationException($"type '{type.FullName}' is not exposed to scripts");
        PushInterned(L, type, TypeBinding.TypeObject);
    }

    private void PushHostObject(IntPtr L, object value)
    {
        var binding = TypeBinding.ForRuntime(value.GetType());
        if (value.GetType().IsValueType)
        {
            NewUserdata(L, AllocHandle(value), binding, interned: false);
            return;
        }
        PushInterned(L, value, binding);
    }

    private void PushInterned(IntPtr L, object value, TypeBinding binding)
    {
        if (_handleOf.TryGetValue(value, out int handle))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objectsRef);
            if (lua_rawgeti(L, -1, handle) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
            // The old userdata is being finalized; its release is queued, so count the new one too.
            NewUserdata(L, handle, binding, interned: true);
            return;
        }
        handle = AllocHandle(value);
        _handleOf[value] = handle;
        NewUserdata(L, handle, binding, interned: true);
    }

    private int AllocHandle(object value)
    {
        int handle = _freeHandles.Count > 0 ? _freeHandles.Pop() : _nextHandle++;
        if (handle >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _userdataCount, _userdataCount.Length * 2);
        }
        _objects[handle] = value;
        _userdataCount[handle] = 0;
        return handle;
    }

    private void NewUserdata(IntPtr L, int handle, TypeBinding binding, bool interned)
    {
        long* p = (long*)lua_newuserdatauv(L, UserdataSize, 0);
        p[0] = handle;
        p[1] = _stamp;
        _userdataCount[handle]++;
        PushMetatable(L, binding);
        lua_setmetatable(L, -2);
        if (!interned) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _objectsRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>The host object of a userdata made by this environment, or null for anything else.</summary>
    internal object? GetObject(IntPtr L, int idx)
    {
        // Full userdata only (light userdata are bare addresses); in this sandbox every full userdata
        // is one of ours, the stamp tells them from another environment's.
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        long* p = (long*)lua_touserdata(L, idx);
        if (p == null || p[1] != _stamp) return null;
        long handle = p[0];
        return (ulong)handle < (ulong)_objects.Length ? _objects[handle] : null;
    }

    /// <summary>Stores a modified struct value back into its userdata (struct userdata are not shared).</summary>
    internal void ReplaceObject(IntPtr L, int idx, object value)
    {
        long* p = (long*)lua_touserdata(L, idx);
        if (p != null && p[1] == _stamp && _objects[p[0]] is { } old && old.GetType() == value.GetType())
            _objects[p[0]] = value;
    }

    private int OnCollected(IntPtr L)
    {
        long* p = (long*)lua_touserdata(L, 1);
        if (p != null && lua_rawlen(L, 1) == UserdataSize && p[1] == _stamp) _collected.Add((int)p[0]);
        return 0;
    }

    private void ReleaseCollectedObjects()
    {
        foreach (int handle in _collected)
        {
            if (--_userdataCount[handle] > 0) continue;
            var value = _objects[handle];
            if (value is not null && !value.GetType().IsValueType) _handleOf.Remove(value);
            _objects[handle] = null;
            _freeHandles.Push(handle);
        }
        _collected.Clear();
    }

    /// <summary>Forces a full Lua collection (tests and diagnostics).</summary>
    internal void CollectGarbage() => lua_gc(_L, LUA_GCCOLLECT, 0);

    // ---- metatables and class tables -------------------------------------------------------

    private void PushMetatable(IntPtr L, TypeBinding binding)
    {
        if (_metatableRefs.TryGetValue(binding.Id, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        BindingBuilder.BuildMetatable(this, L, binding);
        lua_pushvalue(L, -1);
        _metatableRefs[binding.Id] = RefTop(L);
    }

    internal void PushGcFunction(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);

    internal void PushClassTable(IntPtr L, TypeBinding binding)
    {
        if (_classRefs.TryGetValue(binding.Id, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        BindingBuilder.BuildClassTable(this, L, binding);
        lua_pushvalue(L, -1);
        _classRefs[binding.Id] = RefTop(L);
    }

    /// <summary>resolve(dottedName): a class table, a type object, true for a namespace prefix, or nil.</summary>
    private int Resolve(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING)
        {
            lua_pushnil(L);
            return 1;
        }
        try
        {
            switch (LuaTypes.Resolve(ToStringValue(L, 1), out var type))
            {
                case LuaTypes.ResolveResult.Type:
                    PushClassTable(L, TypeBinding.For(type!));
                    break;
                case LuaTypes.ResolveResult.TypeObject:
                    PushTypeObject(L, type!);
                    break;
                case LuaTypes.ResolveResult.Namespace:
                    lua_pushboolean(L, 1);
                    break;
                default:
                    lua_pushnil(L);
                    break;
            }
        }
        catch (Exception e)
        {
            // The namespace closure calls this without the error wrapper: report and give nil.
            Engine.Diagnostics.Log.Exception(e);
            lua_settop(L, 1);
            lua_pushnil(L);
        }
        return 1;
    }

    /// <summary>typeof(classTable or typeObject): the type object.</summary>
    private int TypeOf(IntPtr L)
    {
        var type = TypeFromLua(L, 1) ?? throw new LuaArgumentException(1, "host class expected");
        PushTypeObject(L, type);
        return 1;
    }

    /// <summary>The type named by a class table or a type object at <paramref name="idx"/>.</summary>
    internal Type? TypeFromLua(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA) return GetObject(L, idx) as Type;
        if (t != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return null;
        RawGetField(L, -1, "__type");
        int isnum;
        long id = lua_tointegerx(L, -1, &isnum);
        lua_pop(L, 2);
        if (isnum == 0 || !_classRefs.TryGetValue((int)id, out int r)) return null;
        // Only the class tables made here count, not a script's table with a look-alike metatable.
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        bool same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        return same ? TypeBinding.ById(id)?.Type : null;
    }
}
