namespace LuaBinding.Binding;

/// <summary>How one host parameter is filled from a Lua call.</summary>
internal enum ParamRole
{
    /// <summary>The receiver of an extension method: the object at stack index 1, not an argument.</summary>
    Receiver,

    /// <summary>An argument the call must give.</summary>
    Required,

    /// <summary>An argument the call may leave out (when nothing after it is required); the declared default applies.</summary>
    Optional,

    /// <summary>A ref parameter: a required argument whose final value comes back after the result.</summary>
    Ref,

    /// <summary>An out parameter: no argument; its value comes back after the result.</summary>
    Out,

    /// <summary>A params array: all remaining arguments, or one table or host array standing for them.</summary>
    Params,
}
