namespace LuaBinding.Binding;

/// <summary>Picks the <see cref="WrapKind"/> for a host function's results and arity.</summary>
internal static class WrapKinds
{
    private static readonly WrapKind[] s_noResult =
        [WrapKind.NoResultArity0, WrapKind.NoResultArity1, WrapKind.NoResultArity2, WrapKind.NoResultArity3, WrapKind.NoResultArity4];

    private static readonly WrapKind[] s_oneResult =
        [WrapKind.OneResultArity0, WrapKind.OneResultArity1, WrapKind.OneResultArity2, WrapKind.OneResultArity3, WrapKind.OneResultArity4];

    /// <summary>
    /// The wrapper for <paramref name="results"/> values (more than one: <see cref="WrapKind.Any"/>) and exactly
    /// <paramref name="arity"/> Lua arguments; null or an arity without a fixed wrapper gives the variadic kind.
    /// </summary>
    public static WrapKind For(int results, int? arity)
    {
        if (results > 1) return WrapKind.Any;
        var fixedKinds = results == 1 ? s_oneResult : s_noResult;
        if (arity is int n && (uint)n < (uint)fixedKinds.Length) return fixedKinds[n];
        return results == 1 ? WrapKind.OneResult : WrapKind.NoResult;
    }
}
