/*
 * Builds expression trees that marshal arguments between the Lua stack and a host member, and
 * compiles them. The ForMethod, ForField and ForDefaultStruct factories hand Overload a parameter
 * plan and a lambda; that lambda builds the tree, through CompileMethod for methods and
 * constructors, and ends in Finish. Tree bodies are put together from Self, Read and Push, which
 * emit calls into LuaMarshal, and close with the number of pushed results. IsSupported is the
 * filter TypeBinding applies to reflected methods, accessors and constructors before it asks for a
 * thunk.
 */
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// Compiles member access into delegates: method, constructor and field access into <see cref="Thunk"/>s
/// with typed stack reads and pushes, so that a call from Lua costs no reflection invoke and no boxing of
/// numbers; event add and remove into typed accessor calls.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambda in Finish must share these same three nodes.
    /// </summary>
    private static readonly ParameterExpression s_env = Expression.Parameter(typeof(LuaEnv), "env");
    [SuppressMessage("Style", "IDE1006", Justification = "L is the Lua state, named as in every parameter and the C API")]
    private static readonly ParameterExpression s_L = Expression.Parameter(typeof(IntPtr), "L");
    /// <summary>
    /// Tells a compiled body at run time how many arguments came after the receiver; optional and
    /// params parameters depend on it.
    /// </summary>
    private static readonly ParameterExpression s_argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Keyed by exact type. Read looks here first, then tries an enum's underlying type, and sends
    /// whatever is missing, such as int?, to ReadObject.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> s_readers = new()
    {
        [typeof(long)] = M(nameof(LuaMarshal.ReadInt64)),
        [typeof(int)] = M(nameof(LuaMarshal.ReadInt32)),
        [typeof(short)] = M(nameof(LuaMarshal.ReadInt16)),
        [typeof(sbyte)] = M(nameof(LuaMarshal.ReadSByte)),
        [typeof(byte)] = M(nameof(LuaMarshal.ReadByte)),
        [typeof(ushort)] = M(nameof(LuaMarshal.ReadUInt16)),
        [typeof(uint)] = M(nameof(LuaMarshal.ReadUInt32)),
        [typeof(ulong)] = M(nameof(LuaMarshal.ReadUInt64)),
        [typeof(double)] = M(nameof(LuaMarshal.ReadDouble)),
        [typeof(float)] = M(nameof(LuaMarshal.ReadSingle)),
        [typeof(decimal)] = M(nameof(LuaMarshal.ReadDecimal)),
        [typeof(bool)] = M(nameof(LuaMarshal.ReadBoolean)),
        [typeof(char)] = M(nameof(LuaMarshal.ReadChar)),
        [typeof(string)] = M(nameof(LuaMarshal.ReadString)),
        [typeof(byte[])] = M(nameof(LuaMarshal.ReadBytes)),
    };

    /// <summary>
    /// ReadObject, ReadSelf and ReadParams are generic definitions and must be closed with
    /// MakeGenericMethod before a call node can use them.
    /// </summary>
    private static readonly MethodInfo s_readObject = M(nameof(LuaMarshal.ReadObject));
    private static readonly MethodInfo s_readSelf = M(nameof(LuaMarshal.ReadSelf));
    private static readonly MethodInfo s_readParams = M(nameof(LuaMarshal.ReadParams));
    private static readonly MethodInfo s_pushInt64 = M(nameof(LuaMarshal.PushInt64));
    private static readonly MethodInfo s_pushDouble = M(nameof(LuaMarshal.PushDouble));
    private static readonly MethodInfo s_pushBoolean = M(nameof(LuaMarshal.PushBoolean));
    private static readonly MethodInfo s_pushString = M(nameof(LuaMarshal.PushString));
    private static readonly MethodInfo s_pushBytes = M(nameof(LuaMarshal.PushBytes));
    private static readonly MethodInfo s_pushChar = M(nameof(LuaMarshal.PushChar));
    private static readonly MethodInfo s_pushUInt64 = M(nameof(LuaMarshal.PushUInt64));
    private static readonly MethodInfo s_pushObject = M(nameof(LuaMarshal.PushObject));
    /// <summary>
    /// M finds only public static methods of LuaMarshal, so this non-public instance method needs
    /// its own lookup. Making ReplaceObject public would turn the result into null, which the
    /// null-forgiving operator hides until a struct is written back.
    /// </summary>
    private static readonly MethodInfo s_replace = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ReplaceObject), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Looks up by name alone: a second public static overload of the same name in LuaMarshal would
    /// make GetMethod throw an ambiguous match during type initialisation.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>True when every parameter and the result can cross to Lua.</summary>
    public static bool IsSupported(MethodBase m)
    {
        // A method with unassigned type parameters cannot be invoked, so there is nothing to
        // compile.
        if (m.ContainsGenericParameters) return false;
        // Ref returns, pointers and ref structs cannot be boxed or used as ordinary generic
        // arguments, which the marshalling calls need. Constructors have no return type and skip
        // this test.
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike)) return false;
        foreach (var p in m.GetParameters())
        {
            // A ref or out parameter is judged by its element type: ref int is tested as int and
            // passes, while ref Span<byte> is rejected.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike || t == typeof(TypedReference)) return false;
        }
        return true;
    }

    /// <summary>
    /// An overload for a method or constructor. <paramref name="hasSelf"/>: the receiver is at index 1
    /// (an instance method, or an extension method whose first parameter is the receiver).
    /// <paramref name="writeBack"/>: a struct receiver is stored back into its userdata after the call.
    /// </summary>
    public static Overload ForMethod(MethodBase method, bool hasSelf, bool writeBack = false)
    {
        // The plan is made at once, so the overload can describe its parameters without the tree
        // having been compiled; the lambda captures the same plan for CompileMethod.
        var plan = ParameterPlan.For(method, hasSelf);
        return new Overload(method, plan, () => CompileMethod(method, plan, writeBack));
    }

    /// <summary>The implicit parameterless constructor of a struct.</summary>
    public static Overload ForDefaultStruct(Type type) =>
        new(null, ParameterPlan.Fixed(hasSelf: false, results: 1), () => Finish(Expression.Block(Push(Expression.New(type)), Expression.Constant(1))));

    /// <summary>
    /// A static field has no receiver, so the plan leaves it out and the field node gets a null
    /// target; an instance field is loaded from the object at index 1.
    /// </summary>
    public static Overload ForFieldGet(FieldInfo field)
    {
        return new Overload(null, ParameterPlan.Fixed(hasSelf: !field.IsStatic, results: 1), () =>
        {
            Expression value = field.IsLiteral
                ? Expression.Constant(field.GetRawConstantValue(), field.FieldType)
                : Expression.Field(field.IsStatic ? null : Self(field.DeclaringType!), field);
            return Finish(Expression.Block(Push(value), Expression.Constant(1)));
        });
    }

    public static Overload ForFieldSet(FieldInfo field)
    {
        var plan = ParameterPlan.Fixed(hasSelf: !field.IsStatic, results: 0, new ParamSlot(field.FieldType));
        return new Overload(null, plan, () =>
        {
            // The value sits right after the receiver: index 2 for an instance field, index 1 for
            // a static one.
            var value = Read(field.FieldType, Expression.Constant(plan.FirstIndex));
            if (field.IsStatic)
                return Finish(Expression.Block(Expression.Assign(Expression.Field(null, field), value), Expression.Constant(0)));
            var declaring = field.DeclaringType!;
            if (!declaring.IsValueType)
                return Finish(Expression.Block(Expression.Assign(Expression.Field(Self(declaring), field), value), Expression.Constant(0)));
            // ReadSelf returns a struct by value, so assigning to its result would change a
            // temporary. The body copies the struct, sets the field and replaces the object behind
            // index 1. The new value is read before the replacement, so a failing read leaves the
            // stored struct as it was.
            var copy = Expression.Variable(declaring, "copy");
            return Finish(Expression.Block(
                [copy],
                Expression.Assign(copy, Self(declaring)),
                Expression.Assign(Expression.Field(copy, field), value),
                Expression.Call(s_env, s_replace, s_L, Expression.Constant(1), Expression.Convert(copy, typeof(object))),
                Expression.Constant(0)));
        });
    }

    /// <summary>Compiled add or remove of an event handler, called with the target (null for static events).</summary>
    public static Action<object?, Delegate> ForEventAccessor(MethodInfo accessor)
    {
        // Compiles straight away and gives callers one untyped signature for all event types. The
        // casts run on each call, so a handler or target of the wrong type throws
        // InvalidCastException there.
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        var typed = Expression.Convert(handler, accessor.GetParameters()[0].ParameterType);
        var call = accessor.IsStatic
            ? Expression.Call(accessor, typed)
            : Expression.Call(Expression.Convert(target, accessor.DeclaringType!), accessor, typed);
        return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
    }

    /// <summary>
    /// Emits a block in fixed order: receiver copy, ref reads, call, write-back, pushes, result
    /// count. For static bool TryGet(string key, out int n), it reads key at index 1, calls with a
    /// local n, pushes the bool, then n, and returns 2.
    /// </summary>
    private static Thunk CompileMethod(MethodBase method, ParameterPlan plan, bool writeBack)
    {
        var locals = new List<ParameterExpression>();
        var prologue = new List<Expression>();
        var outValues = new List<ParameterExpression>();
        var args = new Expression[plan.Parameters.Count];
        for (int i = 0; i < args.Length; i++)
        {
            var p = plan.Parameters[i];
            // Argument counts from zero after the receiver: with a receiver, argument 0 is at
            // index 2. For a parameter with argument -1 this constant is built but not used.
            var at = Expression.Constant(plan.FirstIndex + p.Argument);
            switch (p.Role)
            {
                case ParamRole.Receiver:
                    args[i] = Self(p.Type);
                    break;
                // By-reference parameters need a variable the callee can write to. An out variable
                // starts at its type's default and takes nothing from Lua; a ref variable is
                // loaded in the prologue, hence before the by-value arguments, which are read
                // inside the call node.
                case ParamRole.Ref or ParamRole.Out:
                    var v = Expression.Variable(p.Type, p.Info.Name);
                    locals.Add(v);
                    outValues.Add(v);
                    args[i] = v;
                    if (p.Role == ParamRole.Ref) prologue.Add(Expression.Assign(v, Read(p.Type, at)));
                    break;
                // The rest of the arguments belong to the array: with argument 1 and argc 4, three
                // values are read starting at this index. With argc 1 the count is zero.
                case ParamRole.Params:
                    args[i] = Expression.Call(s_readParams.MakeGenericMethod(p.Type), s_env, s_L,
                        at, Expression.Subtract(s_argc, Expression.Constant(p.Argument)));
                    break;
                // Presence is decided by the count alone: argument 1 is read when argc is at least
                // 2. A nil that is counted in argc therefore goes to the reader and does not
                // select the default.
                case ParamRole.Optional:
                    args[i] = Expression.Condition(Expression.GreaterThan(s_argc, Expression.Constant(p.Argument)), Read(p.Type, at), DefaultOf(p.Info));
                    break;
                default:
                    args[i] = Read(p.Type, at);
                    break;
            }
        }

        ParameterExpression? copy = null;
        Expression call;
        Type resultType;
        switch (method)
        {
            case ConstructorInfo ctor:
                call = Expression.New(ctor, args);
                resultType = ctor.DeclaringType!;
                break;
            // Extension methods come through here too; their receiver is already in args as the
            // first parameter.
            case MethodInfo mi when mi.IsStatic:
                call = Expression.Call(mi, args);
                resultType = mi.ReturnType;
                break;
            case MethodInfo mi:
                var declaring = mi.DeclaringType!;
                Expression self = Self(declaring);
                // The copy is inserted first so that the receiver is read before any ref argument.
                // Without writeBack the call works on a temporary, and changes it makes to the
                // struct are not stored.
                if (declaring.IsValueType && writeBack)
                {
                    copy = Expression.Variable(declaring, "copy");
                    locals.Add(copy);
                    prologue.Insert(0, Expression.Assign(copy, self));
                    self = copy;
                }
                call = Expression.Call(self, mi, args);
                resultType = mi.ReturnType;
                break;
            default:
                throw new NotSupportedException(method.ToString());
        }

        var body = new List<Expression>(prologue);
        ParameterExpression? result = null;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            // The result is held in a local because the write-back has to run between the call and
            // the first push.
            result = Expression.Variable(resultType, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
        }
        // Reached only when the call returns normally; if it throws, the stored struct keeps its
        // earlier value.
        if (copy is not null)
            body.Add(Expression.Call(s_env, s_replace, s_L, Expression.Constant(1), Expression.Convert(copy, typeof(object))));
        if (result is not null) body.Add(Push(result));
        // Ref and out values follow the return value in parameter order, which fixes the order of
        // results a script receives.
        foreach (var v in outValues) body.Add(Push(v));
        // The last expression of a block is its value, so this becomes the thunk's return value.
        // It must equal the number of pushes emitted above.
        body.Add(Expression.Constant(plan.Results));
        return Finish(Expression.Block(locals, body));
    }

    /// <summary>
    /// The parameter order here has to match the Thunk delegate, or building the lambda fails.
    /// </summary>
    private static Thunk Finish(Expression body) =>
        Expression.Lambda<Thunk>(body, s_env, s_L, s_argc).Compile();

    private static Expression Self(Type type) =>
        Expression.Call(s_readSelf.MakeGenericMethod(type), s_env, s_L, Expression.Constant(1));

    /// <summary>
    /// An enum is read as its underlying number and converted, so a byte enum goes through
    /// ReadByte. The conversion does not test whether the number is a defined member.
    /// </summary>
    private static Expression Read(Type type, Expression index)
    {
        if (s_readers.TryGetValue(type, out var reader)) return Expression.Call(reader, s_env, s_L, index);
        if (type.IsEnum && s_readers.TryGetValue(Enum.GetUnderlyingType(type), out var underlying))
            return Expression.Convert(Expression.Call(underlying, s_env, s_L, index), type);
        return Expression.Call(s_readObject.MakeGenericMethod(type), s_env, s_L, index);
    }

    /// <summary>
    /// Chooses by the declared type, not the run-time one: a member declared as object goes to
    /// PushObject even when it holds an int.
    /// </summary>
    private static Expression Push(Expression value)
    {
        var t = value.Type;
        // Must come before the switch, because GetTypeCode reports the underlying type's code for
        // an enum. The conversion to long is unchecked, so a ulong-based value of
        // 18446744073709551615 is pushed as -1.
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            return Expression.Call(s_pushInt64, s_env, s_L, Expression.Convert(Expression.Convert(value, u), typeof(long)));
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int64:
            case TypeCode.Int32:
            case TypeCode.Int16:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
                return Expression.Call(s_pushInt64, s_env, s_L, Expression.Convert(value, typeof(long)));
            // Values above long.MaxValue would turn negative in a conversion to long, so this type
            // keeps its own push method.
            case TypeCode.UInt64:
                return Expression.Call(s_pushUInt64, s_env, s_L, value);
            case TypeCode.Double:
            // Widening float to double is exact but exposes the float's rounding: 0.1f arrives as
            // about 0.10000000149.
            case TypeCode.Single:
                return Expression.Call(s_pushDouble, s_env, s_L, Expression.Convert(value, typeof(double)));
            case TypeCode.Boolean:
                return Expression.Call(s_pushBoolean, s_env, s_L, value);
            case TypeCode.String:
                return Expression.Call(s_pushString, s_env, s_L, value);
            case TypeCode.Char:
                return Expression.Call(s_pushChar, s_env, s_L, value);
        }
        // Arrays have type code Object and miss the switch. Decimal, DateTime and nullable values
        // also get past it and are boxed for PushObject below.
        if (t == typeof(byte[])) return Expression.Call(s_pushBytes, s_env, s_L, value);
        return Expression.Call(s_pushObject, s_env, s_L, Expression.Convert(value, typeof(object)));
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // Covers an optional parameter without a stored default, and struct defaults such as
        // default(DateTime), which reflection reports as null.
        if (value is null or DBNull or Missing) return Expression.Default(t);
        // For int? x = 5 the constant is built as an int and only then converted to int?. Enum
        // defaults may be reported as plain numbers, which a constant node of the enum type would
        // refuse.
        var target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target) value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        // Both branches of the conditional in CompileMethod must have the same type, so the
        // constant is converted to the parameter's exact type.
        return Expression.Convert(Expression.Constant(value, target), t);
    }
}
