namespace LuaBinding.Tests.Hosts;

public static class AnimalExtensions
{
    public static string Shout(this Animal animal, int times) => string.Concat(Enumerable.Repeat(animal.Speak().ToUpperInvariant(), times));
}
