/*
 * Mutable struct that gives the tests a registered value type; (3, 4) has squared length 25.
 */
namespace LuaBinding.Tests.Hosts;

public struct Point(int x, int y)
{
    public int X = x;
    public int Y = y;

    public readonly int LengthSquared() => X * X + Y * Y;
}
