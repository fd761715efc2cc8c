namespace LuaBinding;

/// <summary>A Lua error that reached the host: the error message and the Lua traceback at the raise.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTraceback, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack traceback ("stack traceback:\n\t..."); empty for load (syntax) errors.</summary>
    public string LuaTraceback { get; }

    public override string StackTrace => LuaTraceback + "\n" + base.StackTrace;

    public override string ToString() => $"{nameof(LuaScriptException)}: {Message}\n{LuaTraceback}";
}
