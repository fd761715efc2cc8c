/*
 * Turns a TypeBinding into Lua tables, working entirely on the Lua stack. Both public builders
 * first push three member tables (plain values, getters, setters), then pass them to factory
 * functions of the Lua prelude, which return the lookup function or class table that consults
 * them. Every host callable is wrapped for one environment, so the result belongs to that LuaEnv.
 * Each builder leaves exactly one new value on the stack, and the helpers rely on absolute stack
 * indexes staying valid while they push more.
 */
using System.Collections;
using static LuaBinding.Interop.LuaNative;

namespace LuaBinding.Binding;

/// <summary>Builds, per environment, the Lua side of a type binding: instance metatables and class tables.</summary>
internal static class BindingBuilder
{
    /// <summary>Pushes a new metatable for objects of <paramref name="b"/>.</summary>
    public static void BuildMetatable(LuaEnv env, IntPtr L, TypeBinding b)
    {
        lua_checkstack(L, 16);
        lua_createtable(L, 0, 12);
        int mt = lua_gettop(L);

        // The three member tables sit on consecutive stack slots, so the index of the first gives
        // the other two: with the metatable at 5 they are at 6, 7 and 8.
        int values = PushMemberTables(env, L, b, b.Instance, instance: true);
        int getters = values + 1, setters = values + 2;

        // The five pushed values are positional arguments of the prelude factory, and the returned
        // count must match them. The indexer slot is nil for a type without one, which keeps the
        // boolean in fifth place.
        CallPrelude(env, L, PreludeFunction.Index, () =>
        {
            PushString(L, b.Name);
            lua_pushvalue(L, values);
            lua_pushvalue(L, getters);
            PushGroupOrNil(env, L, b.IndexGet, WrapKind.OneResult);
            lua_pushboolean(L, TakesStringKeys(b.IndexGet) ? 1 : 0);
            return 5;
        });
        RawSetField(L, mt, "__index");
        CallPrelude(env, L, PreludeFunction.NewIndex, () =>
        {
            PushString(L, b.Name);
            lua_pushvalue(L, setters);
            PushGroupOrNil(env, L, b.IndexSet, WrapKind.NoResult);
            lua_pushboolean(L, TakesStringKeys(b.IndexSet) ? 1 : 0);
            return 4;
        });
        RawSetField(L, mt, "__newindex");

        env.PushGcFunction(L);
        RawSetField(L, mt, "__gc");
        env.PushWrapped(L, new NativeFunction(env, "__tostring", ToStringOf), WrapKind.OneResultArity1);
        RawSetField(L, mt, "__tostring");
        env.PushWrapped(L, new NativeFunction(env, "__eq", EqualsOf), WrapKind.OneResultArity2);
        RawSetField(L, mt, "__eq");
        PushString(L, b.Name);
        RawSetField(L, mt, "__name");
        // Lua's getmetatable returns this string instead of the real table, and setmetatable
        // raises an error, so scripts cannot reach or replace the metamethods.
        PushString(L, "host object");
        RawSetField(L, mt, "__metatable");

        // Lua passes the called object as first argument of __call, the same layout as
        // obj:Invoke(...), so the wrapped Invoke is reused as it is.
        if (b.Kind == BindingKind.Delegate && b.Instance.Methods("Invoke") is not null)
        {
            RawGetField(L, values, "Invoke");
            RawSetField(L, mt, "__call");
        }
        // The length operator passes the object first, as a property read does, so the getter for
        // Count, or Length if there is no Count, doubles as __len.
        if ((b.Instance.Property("Count") ?? b.Instance.Property("Length")) is { } count)
        {
            RawGetField(L, getters, count.Name);
            RawSetField(L, mt, "__len");
        }
        // The "or" belongs to the pattern, so this reads as enumerable and (Container or Class);
        // other kinds get no __pairs.
        if (b.IsEnumerable && b.Kind is BindingKind.Container or BindingKind.Class)
        {
            // One iterator function is created per metatable and shared by its loops. Scripts can
            // call it with any state, hence the type check before the cursor is advanced.
            var iterator = new NativeFunction(env, "pairs iterator", static (e, s) =>
                e.GetObject(s, 1) is PairsCursor c ? c.Next(e, s) : throw LuaEnv.Mismatch(s, 1, "iterator state"));
            env.PushWrapped(L, new NativeFunction(env, "__pairs", (e, s) => Pairs(e, s, iterator)), WrapKind.Any);
            RawSetField(L, mt, "__pairs");
        }
        // Drops the member tables and leaves the metatable on top; the functions the prelude built
        // were given the tables as arguments.
        lua_settop(L, mt);
    }

    /// <summary>Pushes a new class table (statics, constants, constructor) for <paramref name="b"/>.</summary>
    public static void BuildClassTable(LuaEnv env, IntPtr L, TypeBinding b)
    {
        lua_checkstack(L, 16);
        int top = lua_gettop(L);
        int values = PushMemberTables(env, L, b, b.Static, instance: false);
        int getters = values + 1, setters = values + 2;

        CallPrelude(env, L, PreludeFunction.Class, () =>
        {
            PushString(L, b.Name);
            lua_pushvalue(L, values);
            lua_pushvalue(L, getters);
            lua_pushvalue(L, setters);
            PushGroupOrNil(env, L, b.Constructor, WrapKind.OneResult);
            // The sixth argument is a small table carrying the binding's id under __type. After
            // the integer is pushed, that table is at -2.
            lua_createtable(L, 0, 6);
            lua_pushinteger(L, b.Id);
            RawSetField(L, -2, "__type");
            return 6;
        });
        // Moves the result below the three member tables, then cuts them off. With top at 3, the
        // tables are at 4 to 6 and the result at 7; the rotation puts it at 4 and settop keeps
        // just that.
        lua_rotate(L, top + 1, 1);
        lua_settop(L, top + 1);
    }

    /// <summary>Whether string keys that name no member go to the indexer (dictionaries by string).</summary>
    private static bool TakesStringKeys(MethodGroup? indexer) =>
        indexer is not null && indexer.Overloads.Any(o => o.Slots.Count > 0 && o.Slots[0].Kind is ParamKind.String or ParamKind.Object);

    /// <summary>
    /// Pushes exactly one value in either case, so callers can count on fixed argument positions.
    /// </summary>
    private static void PushGroupOrNil(LuaEnv env, IntPtr L, MethodGroup? group, WrapKind kind)
    {
        if (group is null) lua_pushnil(L);
        else env.PushWrapped(L, new MethodFunction(env, group), kind);
    }

    /// <summary>Calls a prelude factory with the pushed arguments; leaves its one result on the stack.</summary>
    private static void CallPrelude(LuaEnv env, IntPtr L, PreludeFunction which, Func<int> pushArgs)
    {
        // Taken before anything is pushed, so it is the absolute slot of the error handler and
        // stays right however many arguments follow.
        int handler = lua_gettop(L) + 1;
        env.PushHandler(L);
        env.PushPrelude(L, which);
        int n = pushArgs();
        env.ProtectedCall(L, n, 1, handler);
        // The call leaves handler and result; rotating by -1 brings the handler to the top, where
        // the pop removes it, and the result ends up in the handler's old slot.
        lua_rotate(L, handler, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Opaque objects print a fixed text without their own ToString being called. Type objects are
    /// matched earlier, so they show their script name whatever their binding kind.
    /// </summary>
    private static int ToStringOf(LuaEnv env, IntPtr L)
    {
        var obj = env.GetObject(L, 1);
        PushString(L, obj switch
        {
            null => "null",
            Type t => LuaTypes.ScriptName(t),
            _ when TypeBinding.ForRuntime(obj.GetType()).Kind == BindingKind.Opaque => "host object",
            _ => obj.ToString() ?? "",
        });
        return 1;
    }

    /// <summary>
    /// Uses the left object's Equals, so two distinct objects with equal values compare equal. A
    /// null on either side gives false, even when both are null.
    /// </summary>
    private static int EqualsOf(LuaEnv env, IntPtr L)
    {
        var a = env.GetObject(L, 1);
        var b = env.GetObject(L, 2);
        lua_pushboolean(L, a is not null && b is not null && a.Equals(b) ? 1 : 0);
        return 1;
    }

    /// <summary>__pairs of host collections: (index, item) from 0 for lists, (key, value) for dictionaries.</summary>
    private static int Pairs(LuaEnv env, IntPtr L, HostFunction iterator)
    {
        if (env.GetObject(L, 1) is not IEnumerable items) throw LuaEnv.Mismatch(L, 1, "collection");
        // The three results are what Lua's generic for expects: iterator, state and initial
        // control value. Progress is kept by the new cursor passed as state, so nested loops over
        // one collection do not disturb each other.
        env.PushWrapped(L, iterator, WrapKind.Any);
        env.PushObject(L, new PairsCursor(items));
        lua_pushnil(L);
        return 3;
    }

    /// <summary>
    /// Pushes three tables for <paramref name="members"/>: plain values (methods, events, constants), then getters,
    /// then setters; returns the stack index of the first. An instance accessor or event takes the receiver as
    /// one more fixed argument.
    /// </summary>
    private static int PushMemberTables(LuaEnv env, IntPtr L, TypeBinding b, MemberTable members, bool instance)
    {
        // The sizes only preallocate: properties go to the getter and setter tables, everything
        // else to the values table.
        lua_createtable(L, 0, members.Count - members.PropertyCount);
        int values = lua_gettop(L);
        lua_createtable(L, 0, members.PropertyCount);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, members.PropertyCount);
        int setters = lua_gettop(L);
        // Added to the arities below. An instance event takes 3 arguments (object, operator,
        // handler) and a static one 2; an instance setter takes 2 and a static one 1.
        int receiver = instance ? 1 : 0;
        foreach (var (name, member) in members)
        {
            switch (member)
            {
                case MethodGroup group:
                    env.PushWrapped(L, new MethodFunction(env, group), group.Wrap);
                    RawSetField(L, values, name);
                    break;
                case EventBinding ev:
                    env.PushWrapped(L, new EventFunction(env, $"{b.Name}.{name}", ev), WrapKinds.For(results: 0, arity: 2 + receiver));
                    RawSetField(L, values, name);
                    break;
                case ConstantBinding constant:
                    env.PushObject(L, constant.Value);
                    RawSetField(L, values, name);
                    break;
                case PropertyBinding p:
                    // A missing accessor leaves no entry in its table, so a read-only property
                    // appears among the getters only.
                    if (p.Getter is not null)
                    {
                        // The getter is wrapped as a method group with a single overload, so
                        // property reads run through the same MethodFunction path as method calls.
                        env.PushWrapped(L, new MethodFunction(env, new MethodGroup($"{b.Name}.{name}", instance, [p.Getter])), WrapKinds.For(results: 1, arity: receiver));
                        RawSetField(L, getters, name);
                    }
                    if (p.Setter is not null)
                    {
                        env.PushWrapped(L, new SetterFunction(env, $"{b.Name}.{name}", p), WrapKinds.For(results: 0, arity: 1 + receiver));
                        RawSetField(L, setters, name);
                    }
                    break;
            }
        }
        return values;
    }
}
