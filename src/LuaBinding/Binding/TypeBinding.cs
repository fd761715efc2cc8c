/*
 * Collects the members scripts may use on a host type and keeps the result for reuse. For and
 * ForRuntime pick the type, Build fills a new binding through the Add methods with overloads from
 * ThunkCompiler, and Publish gives it the id that ById resolves. The cache, the id list and the
 * two special bindings are static and used under s_lock. A cached binding serves while its Version
 * equals LuaTypes.Version; after that For builds a replacement with a new id, and the old one
 * stays reachable by its old id.
 */
using System.Collections;
using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// What scripts may reach of one host type, collected from the registrations of the type and of its
/// registered base types, plus the registered extension methods that apply. Shared by all environments.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// FlattenHierarchy adds inherited public statics, and inherited instance members come along by
    /// default. Walking the base types in Build therefore meets members again, and the duplicate
    /// checks in the Add methods drop them.
    /// </summary>
    private const BindingFlags AllPublic = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, TypeBinding> s_cache = [];
    /// <summary>
    /// Slot 0 is occupied by null so that real ids start at 1 and 0, the value of Id before
    /// publishing, never resolves.
    /// </summary>
    private static readonly List<TypeBinding?> s_byId = [null];
    private static TypeBinding? s_typeObject;
    private static TypeBinding? s_opaque;

    private TypeBinding(Type type, BindingKind kind)
    {
        Type = type;
        Kind = kind;
        Name = LuaTypes.ScriptName(type);
        // Taken before any member is collected: if the registrations' version moves during Build,
        // this binding is already out of date and the next For replaces it.
        Version = LuaTypes.Version;
    }

    public int Id { get; private set; }
    public Type Type { get; }
    public BindingKind Kind { get; }
    public string Name { get; }
    public int Version { get; }

    /// <summary>What scripts reach through an instance (the metatable's lookups).</summary>
    public MemberTable Instance { get; } = new();

    /// <summary>What scripts reach through the class table: static members and constants.</summary>
    public MemberTable Static { get; } = new();

    /// <summary>
    /// The three groups stay null when the type offers no such operation.
    /// </summary>
    public MethodGroup? Constructor { get; private set; }
    public MethodGroup? IndexGet { get; private set; }
    public MethodGroup? IndexSet { get; private set; }
    public bool IsEnumerable { get; private set; }

    /// <summary>The restricted binding of type objects: their names and equality, nothing else.</summary>
    public static TypeBinding TypeObject
    {
        get
        {
            lock (s_lock)
            {
                // Created on first use and kept for good; unlike the results of For, it is not
                // compared with the version.
                if (s_typeObject is not null) return s_typeObject;
                var b = new TypeBinding(typeof(Type), BindingKind.TypeObject);
                b.AddProperty("Name", typeof(TypeObjectMembers).GetMethod(nameof(TypeObjectMembers.Name))!);
                b.AddProperty("FullName", typeof(TypeObjectMembers).GetMethod(nameof(TypeObjectMembers.FullName))!);
                return s_typeObject = Publish(b);
            }
        }
    }

    /// <summary>Objects of types that are not exposed: identity only, no members.</summary>
    public static TypeBinding Opaque
    {
        get
        {
            lock (s_lock) return s_opaque ??= Publish(new TypeBinding(typeof(object), BindingKind.Opaque));
        }
    }

    /// <summary>
    /// The range is tested on the long before the cast, so an oversized id gives null and cannot
    /// wrap round to a valid slot.
    /// </summary>
    public static TypeBinding? ById(long id)
    {
        lock (s_lock) return id > 0 && id < s_byId.Count ? s_byId[(int)id] : null;
    }

    /// <summary>The binding for an exposed type.</summary>
    public static TypeBinding For(Type type)
    {
        // Building happens inside the lock, so two threads cannot build the same type twice. If
        // Build throws, nothing has been cached or published.
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var cached) && cached.Version == LuaTypes.Version) return cached;
            var b = Build(type);
            s_cache[type] = b;
            return Publish(b);
        }
    }

    /// <summary>The binding for an object of <paramref name="runtimeType"/>: its own, its nearest registered base's, or opaque.</summary>
    public static TypeBinding ForRuntime(Type runtimeType)
    {
        // Comes first so that a type object gets the restricted binding even if its class has been
        // registered.
        if (typeof(Type).IsAssignableFrom(runtimeType)) return TypeObject;
        if (runtimeType != typeof(object) && LuaTypes.IsExposed(runtimeType)) return For(runtimeType);
        // With only Animal registered, a Dog derived from it gets the Animal binding. Interfaces
        // are not searched, and object is excluded because it would match everything.
        for (var b = runtimeType.BaseType; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (LuaTypes.IsRegistered(b)) return For(b);
        }
        return Opaque;
    }

    /// <summary>
    /// The caller must hold s_lock: the id is the list position the next line fills, and another
    /// add in between would break that match.
    /// </summary>
    private static TypeBinding Publish(TypeBinding b)
    {
        b.Id = s_byId.Count;
        s_byId.Add(b);
        return b;
    }

    private static TypeBinding Build(Type type)
    {
        if (type.IsEnum)
        {
            var e = new TypeBinding(type, BindingKind.Enum);
            // Static fields are the named members; the instance field that stores an enum's number
            // is left out. The constants are plain underlying numbers.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                e.Static.Add(f.Name, new ConstantBinding(f.GetRawConstantValue()));
            return e;
        }
        // A delegate offers only Invoke, and the early return means extension methods are not
        // added to it.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var d = new TypeBinding(type, BindingKind.Delegate);
            d.AddMember(type.GetMethod("Invoke")!, explicitly: true, allowConstructors: false);
            return d;
        }
        // Arrays, and List or Dictionary types without a registration of their own, get their
        // members automatically. Registering a closed type such as List<int> makes it an ordinary
        // class with just the registered members.
        bool container = type.IsArray || (type.IsGenericType && LuaTypes.GetRegistration(type) is null
            && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)));
        var b = new TypeBinding(type, container ? BindingKind.Container : BindingKind.Class);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            b.AddProperty("Length", typeof(Array).GetProperty(nameof(Array.Length))!.GetMethod!);
            // The array accessors are generic helpers closed over the element type, with the array
            // itself as receiver.
            b.IndexGet = new MethodGroup("get_Item", true, [ThunkCompiler.ForMethod(typeof(ArrayAccess).GetMethod(nameof(ArrayAccess.Get))!.MakeGenericMethod(element), true)]);
            b.IndexSet = new MethodGroup("set_Item", true, [ThunkCompiler.ForMethod(typeof(ArrayAccess).GetMethod(nameof(ArrayAccess.Set))!.MakeGenericMethod(element), true)]);
        }
        else if (container)
        {
            foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance)) b.AddMember(m, explicitly: false, allowConstructors: false);
        }
        else
        {
            // Goes from the type up to its bases, so the most derived member is added first and
            // wins over a base member of the same name or signature.
            for (var t = type; t is not null; t = t.BaseType)
            {
                var reg = LuaTypes.GetRegistration(t);
                if (reg is null) continue;
                bool own = t == type;
                if (reg.AllPublic)
                {
                    // Constructors are accepted only from the type itself; one taken from a base
                    // would create a base object under this type's name.
                    foreach (var m in t.GetMembers(AllPublic)) b.AddMember(m, explicitly: false, allowConstructors: own);
                    if (own) b.AddDefaultStructConstructor();
                    continue;
                }
                foreach (string name in reg.Members)
                {
                    if (name == LuaTypes.Constructor)
                    {
                        if (!own) continue;
                        foreach (var c in t.GetConstructors()) b.AddMember(c, explicitly: true, allowConstructors: true);
                        b.AddDefaultStructConstructor();
                        continue;
                    }
                    // GetMember returns each overload of the name, and the explicit flag lets
                    // special-name methods such as operators through.
                    foreach (var m in t.GetMember(name, AllPublic)) b.AddMember(m, explicitly: true, allowConstructors: false);
                }
            }
        }
        // Runs after the type's own members, so an extension with the same name and parameters as
        // an instance method is dropped.
        foreach (var ext in LuaTypes.ExtensionsFor(type)) b.AddMethod(ext, hasSelf: true);
        // Strings implement IEnumerable but are excluded here.
        b.IsEnumerable = typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string);
        return b;
    }

    private void AddMember(MemberInfo member, bool explicitly, bool allowConstructors)
    {
        switch (member)
        {
            case ConstructorInfo c when allowConstructors && !c.IsStatic && ThunkCompiler.IsSupported(c):
                Constructor ??= new MethodGroup(LuaTypes.ScriptName(Type), false, []);
                Constructor.Overloads.Add(ThunkCompiler.ForMethod(c, hasSelf: false));
                break;
            case MethodInfo m:
                // Skips property and event accessors and operators unless they were registered by
                // name.
                if (m.IsSpecialName && !explicitly) return;
                // Tests the declaring type, so ToString is dropped when it comes from object but
                // kept when a class overrides it.
                if (m.DeclaringType == typeof(object) || m.Name is "GetType" or "Finalize" or "MemberwiseClone") return;
                if (m.IsGenericMethodDefinition || !ThunkCompiler.IsSupported(m)) return;
                AddMethod(m, hasSelf: !m.IsStatic);
                break;
            case PropertyInfo p:
                AddProperty(p);
                break;
            case FieldInfo f:
                AddField(f);
                break;
            // An event needs both accessors public; otherwise it is left out entirely.
            case EventInfo e when e.AddMethod is { IsPublic: true } && e.RemoveMethod is { IsPublic: true }:
                var events = MembersOf(e.AddMethod.IsStatic);
                if (!events.Contains(e.Name)) events.Add(e.Name, new EventBinding(e));
                break;
        }
    }

    private void AddMethod(MethodInfo m, bool hasSelf)
    {
        var members = MembersOf(isStatic: !hasSelf);
        // For an extension the receiver is skipped: Move(this Point p, int dx) becomes
        // Move(System.Int32), the same key as an instance Move(int). By-reference types end in an
        // ampersand, so ref int and int stay distinct.
        string signature = m.Name + "(" + string.Join(",",
            m.GetParameters().Skip(m.IsStatic && hasSelf ? 1 : 0).Select(p => p.ParameterType.FullName)) + ")";
        if (!members.AddSignature(signature)) return;
        var group = members.GroupFor(m.Name, () => new MethodGroup($"{Name}.{m.Name}", hasSelf, []));
        group?.Overloads.Add(ThunkCompiler.ForMethod(m, hasSelf));
    }

    private void AddProperty(PropertyInfo p)
    {
        // A non-public or unsupported accessor counts as absent, so a property with a private
        // setter becomes read-only.
        var get = p.GetMethod is { IsPublic: true } g && ThunkCompiler.IsSupported(g) ? g : null;
        var set = p.SetMethod is { IsPublic: true } s && ThunkCompiler.IsSupported(s) ? s : null;
        if (get is null && set is null) return;
        bool isStatic = (get ?? set)!.IsStatic;
        if (p.GetIndexParameters().Length > 0)
        {
            if (isStatic) return;
            if (get is not null)
            {
                IndexGet ??= new MethodGroup($"{Name}.get_Item", true, []);
                IndexGet.Overloads.Add(ThunkCompiler.ForMethod(get, true));
            }
            if (set is not null)
            {
                IndexSet ??= new MethodGroup($"{Name}.set_Item", true, []);
                // A struct's setter changes a copy, so the result must be written back or the
                // assignment would be lost.
                IndexSet.Overloads.Add(ThunkCompiler.ForMethod(set, true, writeBack: Type.IsValueType));
            }
            return;
        }
        var members = MembersOf(isStatic);
        if (members.Contains(p.Name)) return;
        members.Add(p.Name, new PropertyBinding(p.Name, p, p.PropertyType, isStatic,
            get is null ? null : ThunkCompiler.ForMethod(get, !isStatic),
            set is null ? null : ThunkCompiler.ForMethod(set, !isStatic, writeBack: p.DeclaringType!.IsValueType)));
    }

    /// <summary>
    /// Accepts an instance getter or a static helper whose first parameter is the receiver. There
    /// is no setter, so the member is read-only.
    /// </summary>
    private void AddProperty(string name, MethodInfo getter)
    {
        Instance.Add(name, new PropertyBinding(name, getter, getter.ReturnType, false, ThunkCompiler.ForMethod(getter, true), null));
    }

    private void AddField(FieldInfo f)
    {
        var members = MembersOf(f.IsStatic);
        if (f.FieldType.IsByRefLike || f.FieldType.IsPointer || members.Contains(f.Name)) return;
        // Constants are stored by value without a thunk, and readonly fields get no setter.
        members.Add(f.Name, f.IsLiteral
            ? new ConstantBinding(f.GetRawConstantValue())
            : new PropertyBinding(f.Name, f, f.FieldType, f.IsStatic, ThunkCompiler.ForFieldGet(f), f.IsInitOnly ? null : ThunkCompiler.ForFieldSet(f)));
    }

    private void AddDefaultStructConstructor()
    {
        // A parameterless constructor the struct declares itself is found by reflection, so only
        // the implicit one is added here.
        if (!Type.IsValueType || Type.IsEnum || Type.GetConstructor(Type.EmptyTypes) is not null) return;
        Constructor ??= new MethodGroup(Name, false, []);
        // Adds it unless an overload with no slots and no params array already answers an empty
        // argument list.
        if (Constructor.Overloads.All(o => o.Slots.Count != 0 || o.ParamsSlot is not null))
            Constructor.Overloads.Add(ThunkCompiler.ForDefaultStruct(Type));
    }

    private MemberTable MembersOf(bool isStatic) => isStatic ? Static : Instance;
}
