/*
 * Records the order in which a scene calls the hooks of its behaviours, and checks how activation,
 * destruction, errors, lookup and unloading affect it. Probe writes each hook call into the static
 * list s_calls, which a test compares after it has stepped the world. The constructor empties that
 * list for each test, and tests clear it again to look at one phase alone. Since the list and the
 * log event are static, the class runs in the collection without parallel tests.
 */
using Engine.Scene;

using TestSupport;

namespace Engine.Tests.Scene;

[Collection(ProcessStateCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();
    private static readonly List<string> s_calls = [];

    public LifecycleTests() => s_calls.Clear();

    public void Dispose() => _t.Dispose();

    private class Probe : Behaviour
    {
        public static string NextId = "";
        /// <summary>
        /// Taken from NextId during construction because Awake already runs inside AddComponent,
        /// before the caller could assign Id. A test therefore sets NextId before it adds a probe
        /// whose first calls matter.
        /// </summary>
        public string Id = NextId;
        protected internal override void Awake() => s_calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => s_calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => s_calls.Add($"{Id}.Start");
        protected internal override void Update() => s_calls.Add($"{Id}.Update");
        protected internal override void LateUpdate() => s_calls.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => s_calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => s_calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Overrides only Update, so its other hooks are still recorded.
    /// </summary>
    private sealed class Thrower : Probe
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Awake_and_enable_run_inside_add_component_start_before_first_update_late_after_all_updates()
    {
        var parent = new SceneObject("parent");
        var child = SceneObject.Create("child", parent.Transform);
        // The child's behaviour is added first, yet the parent starts first.
        Probe.NextId = "c";
        child.AddComponent<Probe>();
        // A marker that separates the two AddComponent calls, proving that c's hooks ran before
        // the first call returned.
        s_calls.Add("between");
        Probe.NextId = "p";
        parent.AddComponent<Probe>();

        Assert.Equal(["c.Awake", "c.OnEnable", "between", "p.Awake", "p.OnEnable"], s_calls);
        s_calls.Clear();

        _t.Step();
        // Start goes from parent to child, while Update and LateUpdate follow the order in which
        // the behaviours were added, so c comes before p there.
        Assert.Equal(["p.Start", "c.Start", "c.Update", "p.Update", "c.LateUpdate", "p.LateUpdate"], s_calls);
    }

    [Fact]
    public void Start_waits_for_a_frame_that_finds_the_behaviour_enabled_and_runs_once_however_often_it_is_toggled()
    {
        Probe.NextId = "x";
        var probe = new SceneObject("x").AddComponent<Probe>();
        probe.Enabled = false;
        _t.Step(); // disabled when its first frame comes: no Start yet
        // Enabling calls OnEnable at once but not Start, which waits for the next step. The three
        // switches here give the enable, disable, enable that come before x.Start in the list.
        probe.Enabled = true;
        probe.Enabled = false;
        probe.Enabled = true;
        _t.Step();
        // Toggling after Start has run repeats OnDisable and OnEnable but must not bring a second
        // Start.
        probe.Enabled = false;
        probe.Enabled = true;
        _t.Step();

        Assert.Equal([
            "x.Awake", "x.OnEnable", "x.OnDisable",
            "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate",
            "x.OnDisable", "x.OnEnable", "x.Update", "x.LateUpdate"], s_calls);
    }

    [Fact]
    public void Destroyed_object_reads_as_destroyed_at_once_and_is_removed_at_end_of_frame()
    {
        var obj = new SceneObject("x");
        Probe.NextId = "x";
        var probe = obj.AddComponent<Probe>();
        _t.Step();
        s_calls.Clear();

        // Destruction has two phases: the object and its components read as dead immediately,
        // while the hooks and the removal from the roots wait for the next step.
        EngineObject.Destroy(obj);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(SceneObject.Find("x"));
        Assert.Empty(s_calls);

        _t.Step();
        // No x.Update appears, so a destroyed behaviour gets no further update in the frame that
        // removes it.
        Assert.Equal(["x.OnDisable", "x.OnDestroy"], s_calls);
        Assert.DoesNotContain(obj, _t.World.Scene.Roots);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_deactivation_disables()
    {
        var obj = new SceneObject("x");
        obj.SetActive(false);
        Probe.NextId = "x";
        obj.AddComponent<Probe>();
        Assert.Empty(s_calls);

        obj.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], s_calls);
        s_calls.Clear();
        obj.SetActive(false);
        _t.Step();
        // The object is inactive again before any frame comes, so neither Start nor Update is
        // recorded.
        Assert.Equal(["x.OnDisable"], s_calls);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_others_still_run()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, Engine.Diagnostics.LogType t) { if (t == Engine.Diagnostics.LogType.Exception) errors.Add(m); }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion or step throws.
        Engine.Diagnostics.Log.MessageReceived += OnLog;
        try
        {
            // Id is assigned after Awake and OnEnable were recorded under the current NextId; that
            // does no harm because the test looks only for b.Update, which comes later.
            new SceneObject("a").AddComponent<Thrower>().Id = "a";
            new SceneObject("b").AddComponent<Probe>().Id = "b";
            _t.Step();
        }
        finally { Engine.Diagnostics.Log.MessageReceived -= OnLog; }

        // The thrower was added first, so b's update shows that the exception did not end the
        // stage.
        Assert.Contains("b.Update", s_calls);
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Find_component_skips_inactive_and_disabled_and_find_by_name_skips_inactive()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var disabled = new SceneObject("disabled");
        disabled.AddComponent<Probe>().Enabled = false;
        // One probe sits on an inactive object and the other is itself disabled, so neither may be
        // found until the live one exists.
        Assert.Null(_t.World.Scene.FindComponent<Probe>());
        Assert.Null(SceneObject.Find("hidden"));

        var live = new SceneObject("live").AddComponent<Probe>();
        Assert.Same(live, _t.World.Scene.FindComponent<Probe>());
    }

    [Fact]
    public void Unloading_keeps_objects_marked_to_survive()
    {
        var kept = new SceneObject("kept");
        var child = SceneObject.Create("child", kept.Transform);
        // The mark is put on the child, yet the assertion is on its parent: marking any object
        // here must keep the root it hangs from.
        child.DontDestroyOnLoad();
        var dropped = new SceneObject("dropped");

        _t.World.Scene.UnloadNonPersistent();
        _t.Step();
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(dropped));
    }

    private sealed class SwitchesItselfOff : Behaviour
    {
        protected internal override void OnEnable() => SceneObject.SetActive(false);
    }

    [Fact]
    public void Destroying_a_child_then_its_parent_destroys_each_once_and_a_hook_that_deactivates_wins()
    {
        var parent = new SceneObject("parent");
        var child = SceneObject.Create("child", parent.Transform);
        Probe.NextId = "c";
        child.AddComponent<Probe>();
        _t.Step();
        s_calls.Clear();
        EngineObject.Destroy(child);
        // The parent takes its child along, so the child is reached twice, but its OnDestroy must
        // be recorded once.
        EngineObject.Destroy(parent);
        _t.Step();
        Assert.Single(s_calls, c => c == "c.OnDestroy");

        var outer = new SceneObject("outer");
        outer.SetActive(false);
        // Added while outer is inactive, so OnEnable first runs inside the SetActive(true) below.
        // Its nested SetActive(false) must win over the outer call, and inner must end up inactive
        // too.
        outer.AddComponent<SwitchesItselfOff>();
        var inner = SceneObject.Create("inner", outer.Transform);
        outer.SetActive(true);
        Assert.False(outer.ActiveInHierarchy);
        Assert.False(inner.ActiveInHierarchy);
    }
}
