/*
 * Lets host code call a Lua function through an ordinary typed delegate. Create looks up the
 * factory for the requested delegate type, building it on first use, and applies it to the given
 * LuaCallback. The generated delegate drives that callback in a fixed order: Begin, one PushArg
 * per parameter, Call, ReadResult if there is a result, and End in a finally block.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// Builds, once per delegate type, a compiled factory that makes a delegate of exactly that type over a
/// <see cref="LuaCallback"/>: arguments are pushed without reflection, the call is protected.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Concurrent first requests for one type may each run Build, but a single factory is kept. If
    /// Build throws, nothing is stored and the next request tries again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> s_factories = new();

    private static readonly MethodInfo s_begin = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Begin))!;
    private static readonly MethodInfo s_call = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Call))!;
    private static readonly MethodInfo s_end = typeof(LuaCallback).GetMethod(nameof(LuaCallback.End))!;
    private static readonly MethodInfo s_pushArg = typeof(LuaCallback).GetMethod(nameof(LuaCallback.PushArg))!;
    private static readonly MethodInfo s_readResult = typeof(LuaCallback).GetMethod(nameof(LuaCallback.ReadResult))!;

    public static Delegate Create(LuaCallback callback, Type delegateType) =>
        s_factories.GetOrAdd(delegateType, Build)(callback);

    private static Func<LuaCallback, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")
            ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        // A by-ref type cannot be a generic argument, so PushArg and ReadResult could not be
        // closed over it below.
        if (parameters.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"delegates with ref or out parameters ({delegateType.Name}) cannot wrap Lua functions");

        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var returnType = invoke.ReturnType;
        bool hasResult = returnType != typeof(void);
        var ret = Expression.Label(returnType);

        // PushArg is closed over each declared parameter type, so an int goes through PushArg<int>
        // without boxing at this call.
        var pushes = args.Select(a => (Expression)Expression.Call(cb, s_pushArg.MakeGenericMethod(a.Type), a));
        var tryBody = new List<Expression>(pushes)
        {
            Expression.Call(cb, s_call, top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)),
        };
        // This return leaves from inside the try block, so End still runs after the result has
        // been read.
        if (hasResult) tryBody.Add(Expression.Return(ret, Expression.Call(cb, s_readResult.MakeGenericMethod(returnType), top)));

        // For Func<int, bool> this amounts to: top = Begin(); if top < 0 return false; try
        // PushArg(a), Call(top, 1, 1), return ReadResult(top); finally End(top). The early return
        // skips End, so a negative Begin must leave nothing to undo.
        var body = Expression.Block(
            [top],
            Expression.Assign(top, Expression.Call(cb, s_begin)),
            Expression.IfThen(Expression.LessThan(top, Expression.Constant(0)), Expression.Return(ret, Expression.Default(returnType))),
            Expression.TryFinally(Expression.Block(typeof(void), tryBody), Expression.Call(cb, s_end, top)),
            Expression.Label(ret, Expression.Default(returnType)));

        // The inner lambda captures cb, so one compiled factory serves any number of callbacks of
        // this delegate type.
        var inner = Expression.Lambda(delegateType, body, args);
        var outer = Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb);
        return outer.Compile();
    }
}
