namespace LuaBinding.Binding;

/// <summary>The only members a script sees on a type object.</summary>
internal static class TypeObjectMembers
{
    public static string Name(Type type) => type.Name;

    public static string FullName(Type type) => LuaTypes.ScriptName(type);
}
