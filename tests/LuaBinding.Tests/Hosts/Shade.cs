/*
 * Enum with gaps in its values, so a conversion that used positions instead of values would show:
 * 7 is Blue, although Blue comes third.
 */
namespace LuaBinding.Tests.Hosts;

public enum Shade
{
    Red,
    Green = 5,
    Blue = 7,
}
