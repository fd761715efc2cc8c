namespace LuaBinding.Tests.Hosts;

/// <summary>Never registered: scripts must not reach it.</summary>
public static class Secret
{
    public static string Password() => "hunter2";
}
