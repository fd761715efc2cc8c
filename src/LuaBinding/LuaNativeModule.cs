using LuaBinding.Modules;

namespace LuaBinding;

/// <summary>A module implemented by the binding itself, offered to scripts through <c>require</c>.</summary>
public abstract class LuaNativeModule
{
    private protected LuaNativeModule()
    {
    }

    /// <summary>Protocol buffers: encode and decode by message name from a loaded descriptor set.</summary>
    public static LuaNativeModule Pb { get; } = new PbModule();

    /// <summary>JSON text to and from Lua tables.</summary>
    public static LuaNativeModule RapidJson { get; } = new RapidJsonModule();

    /// <summary>Pushes the module's table (called once per environment, on the first <c>require</c>).</summary>
    internal abstract void Open(LuaEnv env, IntPtr L);
}
