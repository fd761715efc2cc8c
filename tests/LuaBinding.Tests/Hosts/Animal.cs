/*
 * Registered base class whose virtual Speak lets calls made through the base reach overrides.
 */
namespace LuaBinding.Tests.Hosts;

public class Animal(string name)
{
    public string Name { get; set; } = name;

    public virtual string Speak() => "...";
}
