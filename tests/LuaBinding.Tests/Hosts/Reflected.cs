namespace LuaBinding.Tests.Hosts;

/// <summary>Exposed through the reflection-access tier: every public member.</summary>
public class Reflected
{
    public int Field = 3;

    public string Text { get; set; } = "t";

    public static int Twice(int v) => v * 2;

    public string Hidden() => "not hidden: all public members count";
}
