/*
 * Registered subclass of Animal that overrides Speak and adds Fetch, which reads the inherited
 * Name.
 */
namespace LuaBinding.Tests.Hosts;

public class Dog(string name) : Animal(name)
{
    public override string Speak() => "woof";

    public string Fetch() => Name + " fetches";
}
