/*
 * Checks that a bare environment runs a chunk and returns its values in order, with nil kept in
 * place.
 */
namespace LuaBinding.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return 1 + 2, 'x', 2.5, nil, true");
        Assert.Equal(new object?[] { 3L, "x", 2.5, null, true }, r);
    }
}
