namespace LuaBinding.Binding;

/// <summary>
/// Which prelude wrapper raises a host function's error status: by its results (any, none or one) and,
/// for the fixed kinds, the exact number of Lua arguments it passes on. The prelude keys its wrapper
/// builders by these names and checks at start-up that every kind has one (see <see cref="Interop.LuaPrelude"/>).
/// </summary>
internal enum WrapKind
{
    /// <summary>Any arguments, any number of results.</summary>
    Any = 1,

    /// <summary>Any arguments, no result.</summary>
    NoResult,

    /// <summary>Any arguments, one result.</summary>
    OneResult,

    NoResultArity0,
    NoResultArity1,
    NoResultArity2,
    NoResultArity3,
    NoResultArity4,

    OneResultArity0,
    OneResultArity1,
    OneResultArity2,
    OneResultArity3,
    OneResultArity4,
}
