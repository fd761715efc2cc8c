using System.Collections;
using System.Reflection;
using Engine.Scene;
using LuaBinding;

namespace Kavrogame;

/// <summary>Function objects of the callback family, distinct from the action types of the same parameters.</summary>
public delegate void Callback();
public delegate void Callback<in T>(T arg1);
public delegate void Callback<in T1, in T2>(T1 arg1, T2 arg2);
public delegate void Callback<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);

/// <summary>Maps parameter types to a function-object type of one family.</summary>
internal delegate Type MakeGenericDelegateType(Type[] paramTypes);

/// <summary>
/// Lets scripts build host objects that Lua cannot express: typed containers, function-object types and
/// function objects bound to a named method. Only the methods the binding exposes to scripts can be bound,
/// so no script reaches a method it could not call directly. Errors reach the calling script.
/// </summary>
public static class LuaHelper
{
    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    public static Type MakeGenericListType(Type itemType) => typeof(List<>).MakeGenericType(itemType);

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => typeof(Dictionary<,>).MakeGenericType(keyType, valueType);

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Type MakeGenericActionType(Type[]? paramTypes) => ActionType(paramTypes ?? []);

    public static Type MakeGenericCallbackType(Type[]? paramTypes) => CallbackType(paramTypes ?? []);

    public static Delegate CreateActionDelegate(Type type, string methodName, Type[]? paramTypes) =>
        Bind(type, null, methodName, paramTypes, ActionType);

    public static Delegate CreateActionDelegate(object target, string methodName, Type[]? paramTypes) =>
        Bind(null, target, methodName, paramTypes, ActionType);

    public static Delegate CreateCallbackDelegate(Type type, string methodName, Type[]? paramTypes) =>
        Bind(type, null, methodName, paramTypes, CallbackType);

    public static Delegate CreateCallbackDelegate(object target, string methodName, Type[]? paramTypes) =>
        Bind(null, target, methodName, paramTypes, CallbackType);

    /// <summary>The object's component of <paramref name="cmpType"/>, added when it has none.</summary>
    public static Component AddMissingComponent(this SceneObject obj, Type cmpType)
    {
        if (obj is null) throw new NullReferenceException("the scene object is null");
        var found = obj.GetComponent(cmpType);
        return EngineObject.IsAlive(found) ? found! : obj.AddComponent(cmpType);
    }

    private static Type ActionType(Type[] types) => types.Length switch
    {
        0 => typeof(Action),
        1 => typeof(Action<>).MakeGenericType(types),
        2 => typeof(Action<,>).MakeGenericType(types),
        _ => typeof(Action<,,,>).MakeGenericType(types), // three or five and more do not fit: an argument error
    };

    private static Type CallbackType(Type[] types) => types.Length switch
    {
        0 => typeof(Callback),
        1 => typeof(Callback<>).MakeGenericType(types),
        2 => typeof(Callback<,>).MakeGenericType(types),
        _ => typeof(Callback<,,>).MakeGenericType(types), // four and more do not fit: an argument error
    };

    private static Delegate Bind(Type? type, object? target, string methodName, Type[]? paramTypes, MakeGenericDelegateType family)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var types = paramTypes ?? [];
        var cls = target?.GetType() ?? type ?? throw new ArgumentNullException(nameof(type));
        if (!LuaTypes.IsExposed(cls)) throw new ArgumentException($"{LuaTypes.ScriptName(cls)} is not a type the scripts can reach");

        // Only what the class exposes to scripts: a non-public or unlisted method (an environment's own
        // dispose, say) must not become callable through a function object.
        var exposed = LuaTypes.ExposedMethods(cls, methodName);
        if (exposed.Count == 0)
            throw new ArgumentException($"{LuaTypes.ScriptName(cls)}.{methodName} is not a method the scripts can reach");

        MethodInfo? method;
        if (types.Length > 0)
        {
            method = exposed.FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(types));
        }
        else
        {
            if (exposed.Count > 1) throw new AmbiguousMatchException($"{cls.Name}.{methodName} is overloaded; give its parameter types");
            method = exposed[0];
        }
        if (method is null) throw new MissingMethodException(cls.Name, methodName);

        var delegateType = family(types);
        return method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
    }
}
