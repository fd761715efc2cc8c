using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBinding.Binding;

namespace LuaBinding;

/// <summary>
/// The allowlist of host types that scripts may reach. Two tiers: <see cref="Register(Type, string[])"/>
/// exposes the listed members of a type, <see cref="RegisterAllPublic(Type)"/> all its public members.
/// Arrays, <c>List&lt;T&gt;</c>, <c>Dictionary&lt;K,V&gt;</c> and delegates over exposed types count as
/// exposed without registration. Register before creating the environments that should see a type.
/// </summary>
public static class LuaTypes
{
    /// <summary>The member name that stands for the constructors in a member list.</summary>
    public const string Constructor = ".ctor";

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Registration> s_registrations = [];
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal) { "System" };
    private static readonly List<MethodInfo> s_extensions = [];

    // Built-in types scripts may name to build containers and function-object types. They resolve to
    // type objects (names and equality only), never to class tables, so none of their members is reachable.
    private static readonly Dictionary<string, Type> s_typeObjectNames = new[]
    {
        typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(object),
    }.ToDictionary(ScriptName, StringComparer.Ordinal);

    private static readonly Dictionary<MethodInfo, HostHeldMethod> s_hostHeld = [];
    private static int s_version;

    internal enum ResolveResult
    {
        None,
        Type,
        TypeObject,
        Namespace,
    }

    internal sealed class Registration(bool allPublic)
    {
        public bool AllPublic { get; set; } = allPublic;
        public HashSet<string> Members { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Bumped by every registration; bindings built earlier are rebuilt lazily.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>
    /// Generated tier: exposes the named members of <typeparamref name="T"/> (methods with all their
    /// overloads, properties, fields, events; <see cref="Constructor"/> for the constructors; "Item" for
    /// the indexer). An enum needs no member list: all its values are exposed.
    /// </summary>
    public static void Register<T>(params string[] members) => Register(typeof(T), members);

    /// <inheritdoc cref="Register{T}(string[])"/>
    public static void Register(Type type, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(members);
        foreach (string name in members) CheckMember(type, name);
        lock (s_lock)
        {
            var reg = GetOrAdd(type, allPublic: false);
            reg.Members.UnionWith(members);
            s_version++;
        }
    }

    /// <summary>Reflection-access tier: exposes every public member of <typeparamref name="T"/>.</summary>
    public static void RegisterAllPublic<T>() => RegisterAllPublic(typeof(T));

    /// <inheritdoc cref="RegisterAllPublic{T}()"/>
    public static void RegisterAllPublic(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            GetOrAdd(type, allPublic: true).AllPublic = true;
            s_version++;
        }
    }

    /// <summary>
    /// Exposes extension methods of a static class as methods of their first parameter's type (and of
    /// the exposed types derived from it): the named ones, or all public extension methods when none
    /// are named.
    /// </summary>
    public static void RegisterExtensions(Type staticClass, params string[] methods)
    {
        ArgumentNullException.ThrowIfNull(staticClass);
        ArgumentNullException.ThrowIfNull(methods);
        var found = staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition)
            .Where(m => methods.Length == 0 || methods.Contains(m.Name))
            .ToList();
        foreach (string name in methods)
        {
            if (!found.Any(m => m.Name == name))
                throw new ArgumentException($"{staticClass.FullName} has no public extension method '{name}'", nameof(methods));
        }
        lock (s_lock)
        {
            foreach (var m in found)
            {
                if (!s_extensions.Contains(m)) s_extensions.Add(m);
            }
            s_version++;
        }
    }

    /// <summary>
    /// Marks the one delegate parameter of <paramref name="add"/> as host-held: the host keeps a Lua function
    /// passed there after the call returns (in an engine event, say). Disposing the environment calls
    /// <paramref name="release"/> with each such function still held; a script's own call of
    /// <paramref name="release"/> forgets it. Both are public methods of <paramref name="type"/>, both static or
    /// both instance, taking just that delegate. Register before creating the environments that should see it.
    /// </summary>
    public static void RegisterHostHeld(Type type, string add, string release)
    {
        ArgumentNullException.ThrowIfNull(type);
        var adder = SingleDelegateMethod(type, add, nameof(add));
        var releaser = SingleDelegateMethod(type, release, nameof(release));
        var delegateType = adder.GetParameters()[0].ParameterType;
        if (releaser.GetParameters()[0].ParameterType != delegateType || releaser.IsStatic != adder.IsStatic)
            throw new ArgumentException($"{type.FullName}.{release} does not take what {add} takes", nameof(release));
        lock (s_lock)
        {
            s_hostHeld[adder] = new HostHeldMethod(releaser, delegateType, Adds: true);
            s_hostHeld[releaser] = new HostHeldMethod(releaser, delegateType, Adds: false);
            s_version++;
        }
    }

    /// <summary>True for a registered type (either tier).</summary>
    public static bool IsRegistered(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock) return s_registrations.ContainsKey(type);
    }

    /// <summary>
    /// True for what scripts may see: registered types, primitives and strings, and arrays, lists,
    /// dictionaries and delegates built only from exposed types.
    /// </summary>
    public static bool IsExposed(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsByRef) type = type.GetElementType()!;
        if (type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters) return false;
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type == typeof(object)) return true;
        if (IsRegistered(type)) return true;
        if (Nullable.GetUnderlyingType(type) is { } u) return IsExposed(u);
        if (type.IsArray) return type.GetArrayRank() == 1 && IsExposed(type.GetElementType()!);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(IList<>) || def == typeof(IDictionary<,>))
                return type.GetGenericArguments().All(IsExposed);
        }
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            return (invoke.ReturnType == typeof(void) || IsExposed(invoke.ReturnType))
                && invoke.GetParameters().All(p => IsExposed(p.ParameterType));
        }
        return false;
    }

    /// <summary>The dotted name scripts use for a type under <c>CS</c> (nested types joined by '.').</summary>
    public static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>
    /// The methods named <paramref name="name"/> that scripts reach on objects or the class of
    /// <paramref name="type"/>: listed ones, or every public one of a reflection-tier class; never a
    /// non-public method, nor an extension method. Empty for a type that is not exposed.
    /// </summary>
    public static IReadOnlyList<MethodInfo> ExposedMethods(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (!IsExposed(type)) return [];
        var binding = TypeBinding.For(type);
        var found = new List<MethodInfo>();
        foreach (var members in (ReadOnlySpan<MemberTable>)[binding.Instance, binding.Static])
        {
            if (members.Methods(name) is not { } group) continue;
            foreach (var overload in group.Overloads)
            {
                if (overload.Method is MethodInfo m && m.DeclaringType!.IsAssignableFrom(type)) found.Add(m);
            }
        }
        return found;
    }

    internal static Registration? GetRegistration(Type type)
    {
        lock (s_lock) return s_registrations.GetValueOrDefault(type);
    }

    internal static MethodInfo[] ExtensionsFor(Type type)
    {
        lock (s_lock)
        {
            return s_extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)).ToArray();
        }
    }

    /// <summary>The host-held mark of a method: the release method, the delegate type and which side it is.</summary>
    internal readonly record struct HostHeldMethod(MethodInfo Release, Type DelegateType, bool Adds);

    internal static HostHeldMethod? HostHeldOf(MethodBase? method)
    {
        if (method is not MethodInfo m) return null;
        lock (s_lock) return s_hostHeld.TryGetValue(m, out var held) ? held : null;
    }

    internal static ResolveResult Resolve(string dottedName, out Type? type)
    {
        lock (s_lock)
        {
            if (s_byName.TryGetValue(dottedName, out type)) return ResolveResult.Type;
            if (s_typeObjectNames.TryGetValue(dottedName, out type)) return ResolveResult.TypeObject;
            return s_namespaces.Contains(dottedName) ? ResolveResult.Namespace : ResolveResult.None;
        }
    }

    private static Registration GetOrAdd(Type type, bool allPublic)
    {
        if (type.ContainsGenericParameters || type.IsByRefLike || type.IsPointer)
            throw new ArgumentException($"{type} cannot be exposed to scripts", nameof(type));
        if (s_registrations.TryGetValue(type, out var reg)) return reg;
        reg = new Registration(allPublic);
        s_registrations[type] = reg;
        string name = ScriptName(type);
        s_byName[name] = type;
        for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
        {
            string prefix = name[..dot];
            if (!s_byName.ContainsKey(prefix)) s_namespaces.Add(prefix);
        }
        return reg;
    }

    private static MethodInfo SingleDelegateMethod(Type type, string name, string argument)
    {
        ArgumentNullException.ThrowIfNull(name, argument);
        var found = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == name && m.GetParameters() is [{ ParameterType: var p }] && typeof(Delegate).IsAssignableFrom(p))
            .ToArray();
        return found.Length == 1
            ? found[0]
            : throw new ArgumentException($"{type.FullName} has no one public method '{name}' taking just a delegate", argument);
    }

    private static void CheckMember(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == Constructor) return;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        if (type.GetMember(name, flags).Length == 0)
            throw new ArgumentException($"{type.FullName} has no public member '{name}'", nameof(name));
    }
}
