/*
 * Pins how the two singleton bases find, create and forget their instance. ComponentSingleton
 * adopts a component already in the scene, or else creates an object under "Boot"; Singleton
 * creates a plain object on first access. The small nested classes count Init and Dispose calls so
 * the tests can see them. Because instances are kept per type and not per test, tests destroy or
 * release what they registered.
 */
using Engine.Scene;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Service : ComponentSingleton<Service>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    private sealed class Other : ComponentSingleton<Other> { }

    /// <summary>
    /// The counters are static because they must outlast the instances they count; a test has to
    /// reset them itself.
    /// </summary>
    private sealed class Plain : Singleton<Plain>
    {
        public static int Inits;
        public static int Disposals;
        public override void Init() => Inits++;
        public override void Dispose() => Disposals++;
    }

    [Fact]
    public void Instance_returns_a_scene_component_in_place_without_creating_or_moving_it()
    {
        var placed = new SceneObject("Placed");
        var service = placed.AddComponent<Service>();
        service.DestroySelf(); // forget it, then place a fresh one in the scene
        _t.Step();
        var fresh = new SceneObject("Fresh").AddComponent<Service>();

        Assert.Same(fresh, Service.Instance);
        // No parent and no Boot object: the component found in the scene was used where it stood.
        Assert.Null(fresh.Transform.Parent);
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void First_instance_creates_one_object_named_after_the_type_under_a_single_boot_object()
    {
        // Boot exists before the first access, so it has to be reused. The checks below expect a
        // single root of that name with one child.
        var existingBoot = new SceneObject("Boot");
        var a = Other.Instance;
        Assert.Equal("Other", a.SceneObject.Name);
        Assert.Same(existingBoot.Transform, a.Transform.Parent);
        Assert.True(existingBoot.SurvivesSceneLoad);
        Assert.Same(a, Other.Instance);
        Assert.Single(_t.World.Scene.Roots, r => r.Name == "Boot");
        Assert.Equal(1, existingBoot.Transform.ChildCount);
        a.DestroySelf();
    }

    [Fact]
    public void A_later_component_keeps_the_instance_but_runs_init_and_survives_loads()
    {
        var first = Service.Instance;
        var second = new SceneObject("Second").AddComponent<Service>();
        Assert.Same(first, Service.Instance);
        // Init runs on the second component too, although it never becomes the registered
        // instance.
        Assert.Equal(1, second.Inits);
        Assert.True(second.SceneObject.SurvivesSceneLoad);

        // Destroying the second one leaves the registered instance in place.
        second.DestroySelf();
        Assert.Same(first, Service.Instance);
        first.DestroySelf();
        _t.Step();
        // Only destroying the registered component makes the next access produce another one.
        Assert.NotSame(first, Service.Instance);
        Service.Instance.DestroySelf();
    }

    [Fact]
    public void Plain_singleton_release_forgets_without_disposing_and_next_access_inits_again()
    {
        // Drops an instance that may be left from earlier, so both counters start from a known
        // state.
        Plain.Release();
        Plain.Inits = Plain.Disposals = 0;
        var a = Plain.instance;
        Assert.Same(a, Plain.GetInstance());
        Plain.Release();
        var b = Plain.instance;
        Assert.NotSame(a, b);
        // One Init for each of the two instances. Release only forgets the object, so Dispose was
        // never called.
        Assert.Equal(2, Plain.Inits);
        Assert.Equal(0, Plain.Disposals);
    }
}
