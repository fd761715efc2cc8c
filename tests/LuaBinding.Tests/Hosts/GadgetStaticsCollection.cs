namespace LuaBinding.Tests.Hosts;

/// <summary>
/// Tests that add Lua handlers to <see cref="Gadget.Broadcast"/> or count them. The event is static, so a test
/// raising it on its thread would call into another test's environment on that thread (which then defers its
/// dispose while the foreign call runs) and the listener counts would include the other test's handler.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GadgetStaticsCollection
{
    public const string Name = "Gadget statics";
}
