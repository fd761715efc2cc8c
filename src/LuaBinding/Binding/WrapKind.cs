namespace LuaBinding.Binding;

/// <summary>Which prelude wrapper raises a host function's error status (see the prelude's W table).</summary>
internal enum WrapKind
{
    Any = 1,
    NoResult = 2,
    OneResult = 3,
    FixedOneResult = 10,
    FixedNoResult = 20,
}
