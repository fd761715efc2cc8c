/*
 * Exercises LuaHelper, which builds delegate types, delegates, containers and components for Lua
 * scripts, both from C# and through scripts run in a LuaEnv. The nested classes differ in how far
 * they are registered with LuaTypes, and the delegate tests check that binding respects that
 * registration. Registration is static and precedes the tests, while each test gets its own
 * TestWorld. The class joins the process state collection because the binding's registrations and
 * LuaManager.Instance are shared across the process.
 */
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

    /// <summary>
    /// Registered by name with Heard, Ping and Take, which leaves Unlisted public in C# but refused
    /// to scripts.
    /// </summary>
    public class Greeter
    {
        public string Heard = "";
        public static int Calls;
        public static void Ping() => Calls++;
        public void Take(object what) => Heard = "object " + what;
        public void Unlisted() => Heard = "unlisted";
    }

    /// <summary>
    /// Adds Shout to its own list while Heard and Take come from the base registration, so one
    /// object tests both lookups. Hear is private and unlisted.
    /// </summary>
    public sealed class LoudGreeter : Greeter
    {
        public void Shout(string what, int times) => Heard = string.Concat(Enumerable.Repeat(what, times));
        private void Hear(string what) => Heard = what;
    }

    /// <summary>
    /// Registered through RegisterAllPublic instead of a name list: Tell becomes bindable without
    /// being named, and Whisper stays out because it is private.
    /// </summary>
    public sealed class Reflected
    {
        public string Heard = "";
        public void Tell(string what) => Heard = what;
        private void Whisper(string what) => Heard = what;
    }

    /// <summary>
    /// Left out of the registrations on purpose, so that even a public static method on it must be
    /// refused.
    /// </summary>
    public sealed class Hidden
    {
        public static void Run() { }
    }

    /// <summary>
    /// A static constructor runs once, before the first instance or static member is used, so the
    /// exposure lists are in place before a test asks for a delegate.
    /// </summary>
    static LuaHelperTests()
    {
        LuaTypes.Register<Greeter>("Heard", "Ping", "Take");
        LuaTypes.Register<LoudGreeter>("Shout");
        LuaTypes.RegisterAllPublic<Reflected>();
    }

    /// <summary>
    /// The columns are label, parameter count, whether an Action type can be made, and whether a
    /// Callback type can. The families differ: Action refuses three parameters yet accepts four,
    /// while Callback accepts zero to three and refuses four.
    /// </summary>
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
            // Null and an empty array both mean no parameters and give the non-generic delegate
            // type.
            Assert.Equal(typeof(Action), LuaHelper.MakeGenericActionType(null));
            Assert.Equal(typeof(Callback), LuaHelper.MakeGenericCallbackType([]));
        }
        // Action<int> and Callback<int> have the same shape but are distinct delegate types, so
        // neither can be cast to the other.
        if (count == 1) Assert.NotEqual(LuaHelper.MakeGenericActionType(types), LuaHelper.MakeGenericCallbackType(types));

        static bool Fits(Func<Type> make)
        {
            // ArgumentException alone counts as a refusal; another exception escapes and fails the
            // test.
            try { make(); return true; }
            catch (ArgumentException) { return false; }
        }
    }

    [Fact]
    public void Delegates_bind_to_exposed_methods_of_the_targets_own_class()
    {
        // The variable is typed Greeter but holds a LoudGreeter. Shout is declared and listed on
        // the derived class, so binding succeeds only if the lookup uses the runtime class of the
        // target. Repeating "ho" 3 times gives "hohoho".
        Greeter greeter = new LoudGreeter();
        var shout = (Action<string, int>)LuaHelper.CreateActionDelegate(greeter, "Shout", [typeof(string), typeof(int)]);
        shout("ho", 3);
        Assert.Equal("hohoho", greeter.Heard);

        // Take is declared and listed on the base class and must be found through the derived
        // target. The 7 is boxed to object, giving "object 7".
        var take = (Callback<object>)LuaHelper.CreateCallbackDelegate(greeter, "Take", [typeof(object)]);
        take(7);
        Assert.Equal("object 7", greeter.Heard);

        var reflected = new Reflected();
        ((Action<string>)LuaHelper.CreateActionDelegate(reflected, "Tell", [typeof(string)]))("psst");
        Assert.Equal("psst", reflected.Heard);

        // Calls is static and outlives a test, so it is zeroed before the count. Ping is bound
        // through its Type rather than an instance, with null standing for no parameters.
        Greeter.Calls = 0;
        ((Action)LuaHelper.CreateActionDelegate(typeof(Greeter), "Ping", null))();
        Assert.Equal(1, Greeter.Calls);
    }

    /// <summary>
    /// Each row fails for a different reason but must end in the same refusal. Whisper is asked for
    /// with null parameter types although it takes a string, so its row expects the reachability
    /// error rather than a signature mismatch.
    /// </summary>
    public static TheoryData<string, object, string, Type[]?> Unreachable => new()
    {
        { "non-public method of a listed class", new LoudGreeter(), "Hear", [typeof(string)] },
        { "public method the class does not list", new Greeter(), "Unlisted", null },
        { "non-public method of a reflection-tier class", new Reflected(), "Whisper", null },
        { "method of no kind", typeof(Greeter), "Nope", null },
        { "extension method", typeof(SceneObject), "AddMissingComponent", null },
        { "class not exposed", typeof(Hidden), "Run", null },
        { "class of the runtime", typeof(File), "Delete", [typeof(string)] },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Methods_the_scripts_cannot_call_are_refused(string name, object typeOrTarget, string method, Type[]? paramTypes)
    {
        // A Type argument selects the overload for static methods and any other object the one for
        // instance methods. Assert.Throws wants exactly ArgumentException, so a
        // MissingMethodException would fail the row.
        var e = Assert.Throws<ArgumentException>(() => typeOrTarget is Type type
            ? LuaHelper.CreateActionDelegate(type, method, paramTypes)
            : LuaHelper.CreateActionDelegate(typeOrTarget, method, paramTypes));
        Assert.True(e.Message.Contains("the scripts can reach"), name);
    }

    [Fact]
    public void Parameter_types_match_exactly()
    {
        var greeter = new Greeter();
        // A string could be passed to an object parameter, but the lookup does not widen. Take is
        // reachable, so the error is the missing signature and not the reachability refusal.
        Assert.Throws<MissingMethodException>(() => LuaHelper.CreateActionDelegate(greeter, "Take", [typeof(string)]));
        Assert.NotNull(LuaHelper.CreateActionDelegate(greeter, "Take", [typeof(object)]));
    }

    [Fact]
    public void A_script_cannot_bind_the_environments_own_methods()
    {
        _t.World.BindMainThread();
        try
        {
            // The script collects one line per name: the error text if pcall fails, or "was bound"
            // if binding succeeded. The call does not stop at the first refusal, so five names
            // must give five lines.
            var results = LuaManager.Instance.DoString("""
                local env, H = CS.Kavrogame.LuaManager.Instance:GetLuaEnv(), CS.Kavrogame.LuaHelper
                local errors = {}
                for _, name in ipairs({ "PerformDispose", "ExitCall", "ClearObjectTables", "OpenLibraries", "Dispose" }) do
                    local ok, err = pcall(H.CreateActionDelegate, env, name, nil)
                    errors[#errors + 1] = ok and (name .. " was bound") or err
                end
                return table.concat(errors, "\n")
                """, "hostile");
            var lines = ((string)results[0]!).Split('\n');
            Assert.Equal(5, lines.Length);
            Assert.All(lines, line => Assert.Contains("ArgumentException: LuaBinding.LuaEnv.", line));
            Assert.All(lines, line => Assert.EndsWith("is not a method the scripts can reach", line));
            // The refused calls must have had no effect: the environment is still alive and still
            // evaluates. Lua integers arrive as long, hence 2L.
            Assert.False(LuaManager.Instance.GetLuaEnv()!.IsDisposed);
            Assert.Equal([2L], LuaManager.Instance.DoString("return 1 + 1", "after"));
        }
        finally
        {
            // The manager is shared by the process and this class's Dispose releases just the
            // TestWorld, so it is destroyed here even when an assertion fails.
            LuaManager.Instance.DestroySelf();
        }
    }

    [Fact]
    public void Scripts_name_built_in_types_to_build_containers_and_function_object_types()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local S, H = CS.System, CS.Kavrogame.LuaHelper
            return H.MakeGenericListType(S.String), H.MakeGenericDictionaryType(S.String, S.Int32),
                H.MakeGenericActionType({ S.String }), H.CreateListInstance(S.Int64),
                S.Single, S.Double, S.Boolean, S.Object,
                typeof(S.String) == S.String, S.String.FullName, S.IO.SearchOption ~= nil
            """);
        // Results 0 to 2 are the constructed types, 3 is a list instance, and 4 onwards are the
        // type names used as values, followed by the equality, FullName and SearchOption checks.
        Assert.Equal<object?>([typeof(List<string>), typeof(Dictionary<string, int>), typeof(Action<string>)], r[..3]);
        Assert.IsType<List<long>>(r[3]);
        Assert.Equal<object?>([typeof(float), typeof(double), typeof(bool), typeof(object), true, "System.String", true], r[4..]);
    }

    [Fact]
    public void Add_missing_component_adds_once_and_containers_are_typed()
    {
        var obj = SceneObject.CreateUI("x");
        var first = obj.AddMissingComponent(typeof(Image));
        Assert.Same(first, obj.AddMissingComponent(typeof(Image)));
        Assert.Single(obj.GetComponents<Image>());
        // An extension method can be entered with a null receiver, so the exception has to come
        // out of the helper itself.
        Assert.Throws<NullReferenceException>(() => LuaHelper.AddMissingComponent(null!, typeof(Image)));

        Assert.IsType<List<Greeter>>(LuaHelper.CreateListInstance(typeof(Greeter)));
        Assert.IsType<Dictionary<string, Greeter>>(LuaHelper.CreateDictionaryInstance(typeof(string), typeof(Greeter)));
        Assert.Equal(3, LuaHelper.CreateArrayInstance(typeof(Greeter), 3).Length);
    }

    [Fact]
    public void Scripts_use_the_helper_through_the_binding()
    {
        using var env = new LuaEnv();
        // Three type arguments hit the gap in the Action family, so pcall returns false. An empty
        // Lua table counts as no parameters and yields plain Action, and list.Count comes back as
        // the long 0.
        var result = env.DoString("""
            local H = CS.Kavrogame.LuaHelper
            local list = H.CreateListInstance(typeof(CS.Host.Tests.shell.luahost.LuaHelperTests.Greeter))
            local ok = pcall(H.MakeGenericActionType, { typeof(CS.Kavrogame.LuaManager), typeof(CS.Kavrogame.LuaManager), typeof(CS.Kavrogame.LuaManager) })
            return list.Count, ok, H.MakeGenericActionType({}).Name
            """);
        Assert.Equal([0L, false, "Action"], result);
    }
}
