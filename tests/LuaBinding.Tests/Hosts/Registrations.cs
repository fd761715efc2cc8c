/*
 * Fills the process-wide type registry before a test builds an environment that uses host classes.
 * NewEnv calls Ensure, which reads the lazy value and so triggers the registration on first use,
 * then hands the caller a fresh LuaEnv to dispose. Tests that need no host types can construct
 * LuaEnv directly.
 */
using System.Numerics;

namespace LuaBinding.Tests.Hosts;

/// <summary>Registers the test host types once per process (the registry is process-wide).</summary>
internal static class Registrations
{
    /// <summary>
    /// Lazy runs the factory once even when test classes start in parallel; other threads wait for
    /// it to finish. If a registration throws, the exception is kept and thrown again on each later
    /// access, so one bad entry fails every test that uses NewEnv. The bool only gives Lazy
    /// something to hold.
    /// </summary>
    private static readonly Lazy<bool> s_done = new(() =>
    {
        LuaTypes.Register<Animal>(LuaTypes.Constructor, nameof(Animal.Name), nameof(Animal.Speak));
        // Name and Speak are listed for Animal above and are not repeated here.
        LuaTypes.Register<Dog>(LuaTypes.Constructor, nameof(Dog.Fetch));
        LuaTypes.Register<Shade>();
        LuaTypes.Register<Tally>(LuaTypes.Constructor, nameof(Tally.Add), nameof(Tally.Total));
        LuaTypes.Register<Point>(LuaTypes.Constructor, nameof(Point.X), nameof(Point.Y), nameof(Point.LengthSquared));
        LuaTypes.RegisterAllPublic<Reflected>();
        LuaTypes.RegisterAllPublic<Vector3>();
        LuaTypes.RegisterExtensions(typeof(AnimalExtensions));
        // The names form an allow list, from which Unlisted is left out on purpose for the tests.
        // The indexer goes by "Item", its default name in metadata, because nameof cannot refer to
        // an indexer.
        LuaTypes.Register<Gadget>(
            LuaTypes.Constructor, nameof(Gadget.Limit), nameof(Gadget.Created), nameof(Gadget.Broadcast), nameof(Gadget.Changed),
            nameof(Gadget.Value), nameof(Gadget.Counter), nameof(Gadget.OnMessage), nameof(Gadget.Position), nameof(Gadget.Shade),
            nameof(Gadget.Pets), nameof(Gadget.Scores), nameof(Gadget.Numbers), "Item",
            nameof(Gadget.Add), nameof(Gadget.Describe), nameof(Gadget.Narrow), nameof(Gadget.NarrowByte), nameof(Gadget.Single),
            nameof(Gadget.Unsigned), nameof(Gadget.Identity), nameof(Gadget.Echo), nameof(Gadget.EchoObject), nameof(Gadget.Reverse),
            nameof(Gadget.TryHalve), nameof(Gadget.Swap), nameof(Gadget.Sum), nameof(Gadget.Greet), nameof(Gadget.Mix), nameof(Gadget.Total),
            nameof(Gadget.Join), nameof(Gadget.Keys), nameof(Gadget.Apply), nameof(Gadget.MakeAdder), nameof(Gadget.Scale),
            nameof(Gadget.ShadeName), nameof(Gadget.Move), nameof(Gadget.Fail), nameof(Gadget.CallBack), nameof(Gadget.MakeCat),
            nameof(Gadget.MakeSecretThing), nameof(Gadget.TypeOfAnimal), nameof(Gadget.SecretType), nameof(Gadget.RaiseChanged),
            nameof(Gadget.RaiseBroadcast), nameof(Gadget.FireMessage), nameof(Gadget.BroadcastListeners), nameof(Gadget.ChangedListeners));
        return true;
    });

    public static void Ensure() => _ = s_done.Value;

    /// <summary>A new environment with the test types registered.</summary>
    public static LuaEnv NewEnv()
    {
        Ensure();
        return new LuaEnv();
    }
}
