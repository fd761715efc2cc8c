namespace LuaBinding.Binding;

/// <summary>Element access of host arrays from Lua (zero-based, like the host).</summary>
internal static class ArrayAccess
{
    public static T Get<T>(T[] array, int index) => array[index];

    public static void Set<T>(T[] array, int index, T value) => array[index] = value;
}
