namespace LuaBinding;

/// <summary>
/// A host module loader consulted by <c>require</c>: gets the module name (it may rewrite it, which
/// becomes the chunk name) and returns the module's Lua source bytes, or null when it has no such module.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
