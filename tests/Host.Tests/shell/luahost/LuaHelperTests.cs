using Engine.Scene;
using Engine.UI;
using Kavrogame;
using LuaBinding;
using TestSupport;

namespace Host.Tests.shell.luahost;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaHelperTests : IDisposable
{
    private readonly TestWorld _t = new();

    public LuaHelperTests() => HostLuaRegistration.EnsureRegistered();

    public void Dispose() => _t.Dispose();

    public class Greeter
    {
        public string Heard = "";
        public static int Calls;
        public static void Ping() => Calls++;
    }

    public sealed class LoudGreeter : Greeter
    {
        public void Shout(string what, int times) => Heard = string.Concat(Enumerable.Repeat(what, times));
        private void Hear(string what) => Heard = what;
    }

    public sealed class Hidden
    {
        public static void Run() { }
    }

    static LuaHelperTests()
    {
        LuaTypes.Register<Greeter>("Heard");
        LuaTypes.Register<LoudGreeter>();
    }

    public static TheoryData<string, int, bool, bool> Families => new()
    {
        { "none", 0, true, true },
        { "one", 1, true, true },
        { "two", 2, true, true },
        { "three", 3, false, true },
        { "four", 4, true, false },
        { "five", 5, false, false },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Function_object_types_per_family(string name, int count, bool action, bool callback)
    {
        var types = Enumerable.Repeat(typeof(int), count).ToArray();
        Assert.True(action == Fits(() => LuaHelper.MakeGenericActionType(types)), name + " action");
        Assert.True(callback == Fits(() => LuaHelper.MakeGenericCallbackType(types)), name + " callback");
        if (count == 0)
        {
            Assert.Equal(typeof(Action), LuaHelper.MakeGenericActionType(null));
            Assert.Equal(typeof(Callback), LuaHelper.MakeGenericCallbackType([]));
        }
        if (count == 1) Assert.NotEqual(LuaHelper.MakeGenericActionType(types), LuaHelper.MakeGenericCallbackType(types));

        static bool Fits(Func<Type> make)
        {
            try { make(); return true; }
            catch (ArgumentException) { return false; }
        }
    }

    [Fact]
    public void Delegates_bind_to_the_targets_own_class_including_non_public_methods()
    {
        Greeter greeter = new LoudGreeter();
        var shout = (Action<string, int>)LuaHelper.CreateActionDelegate(greeter, "Shout", [typeof(string), typeof(int)]);
        shout("ho", 3);
        Assert.Equal("hohoho", greeter.Heard);

        var hear = (Callback<string>)LuaHelper.CreateCallbackDelegate(greeter, "Hear", [typeof(string)]);
        hear("psst");
        Assert.Equal("psst", greeter.Heard);

        Greeter.Calls = 0;
        ((Action)LuaHelper.CreateActionDelegate(typeof(Greeter), "Ping", null))();
        Assert.Equal(1, Greeter.Calls);
    }

    [Fact]
    public void Classes_the_scripts_cannot_reach_are_refused()
    {
        Assert.Throws<ArgumentException>(() => LuaHelper.CreateActionDelegate(typeof(Hidden), "Run", null));
        Assert.Throws<ArgumentException>(() => LuaHelper.CreateActionDelegate(typeof(File), "Delete", [typeof(string)]));
        Assert.Throws<MissingMethodException>(() => LuaHelper.CreateActionDelegate(typeof(Greeter), "Nope", null));
    }

    [Fact]
    public void Add_missing_component_adds_once_and_containers_are_typed()
    {
        var obj = SceneObject.CreateUI("x");
        var first = obj.AddMissingComponent(typeof(Image));
        Assert.Same(first, obj.AddMissingComponent(typeof(Image)));
        Assert.Single(obj.GetComponents<Image>());
        Assert.Throws<NullReferenceException>(() => LuaHelper.AddMissingComponent(null!, typeof(Image)));

        Assert.IsType<List<Greeter>>(LuaHelper.CreateListInstance(typeof(Greeter)));
        Assert.IsType<Dictionary<string, Greeter>>(LuaHelper.CreateDictionaryInstance(typeof(string), typeof(Greeter)));
        Assert.Equal(3, LuaHelper.CreateArrayInstance(typeof(Greeter), 3).Length);
    }

    [Fact]
    public void Scripts_use_the_helper_through_the_binding()
    {
        using var env = new LuaEnv();
        var result = env.DoString("""
            local H = CS.Kavrogame.LuaHelper
            local list = H.CreateListInstance(typeof(CS.Host.Tests.shell.luahost.LuaHelperTests.Greeter))
            local ok = pcall(H.MakeGenericActionType, { typeof(CS.Kavrogame.LuaManager), typeof(CS.Kavrogame.LuaManager), typeof(CS.Kavrogame.LuaManager) })
            return list.Count, ok, H.MakeGenericActionType({}).Name
            """);
        Assert.Equal([0L, false, "Action"], result);
    }
}
