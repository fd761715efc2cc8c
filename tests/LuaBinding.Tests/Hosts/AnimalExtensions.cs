/*
 * Extension methods that scripts call on an Animal as if they were its own methods, once
 * Registrations has registered this class.
 */
namespace LuaBinding.Tests.Hosts;

public static class AnimalExtensions
{
    public static string Shout(this Animal animal, int times) => string.Concat(Enumerable.Repeat(animal.Speak().ToUpperInvariant(), times));

    public static string Tag(this Animal animal, out int length, string prefix = "#", params string[] rest)
    {
        length = animal.Name.Length;
        return prefix + animal.Name + string.Concat(rest);
    }
}
