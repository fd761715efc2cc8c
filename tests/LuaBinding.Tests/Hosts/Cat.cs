namespace LuaBinding.Tests.Hosts;

/// <summary>Not registered: scripts see it through its registered base.</summary>
public class Cat(string name) : Animal(name)
{
    public override string Speak() => "meow";

    public string Purr() => "purr";
}
