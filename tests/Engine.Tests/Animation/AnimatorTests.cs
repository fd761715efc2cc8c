/*
 * Checks how an Animator runs the states of a controller: which state it enters first, when Play
 * takes effect, and which behaviour instances it owns. Controller builds a layer with two states,
 * each carrying a Recorder, and Make puts an animator using it on a new object. Stepping the test
 * world by 0.25 s frames drives the animators, and the recorders write their callbacks to the
 * shared list s_calls, which the tests compare in order.
 */
using Engine.Animation;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _t = new(frameSeconds: 0.25);
    /// <summary>
    /// Static because the recorders are created through AddBehaviour and are handed no list. The
    /// constructor empties it, and xUnit runs the tests of one class one after another, so calls
    /// from two tests do not mix.
    /// </summary>
    private static readonly List<string> s_calls = [];

    public AnimatorTests()
    {
        s_calls.Clear();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    private sealed class Recorder : StateMachineBehaviour
    {
        private static int s_next;
        /// <summary>
        /// Each construction takes the next number and the counter is not reset, so equal ids mean
        /// the same instance.
        /// </summary>
        public int Id { get; } = ++s_next;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            s_calls.Add($"enter {Name(stateInfo)} {stateInfo.NormalizedTime} layer {layerIndex}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            s_calls.Add($"exit {Name(stateInfo)} {stateInfo.NormalizedTime}");

        /// <summary>
        /// Idle is matched by its bare name and Open by its layer-qualified name, so both forms
        /// must work for the expected calls to appear.
        /// </summary>
        private static string Name(AnimatorStateInfo info) => info.IsName("Idle") ? "Idle" : info.IsName("Base.Open") ? "Open" : "?";
    }

    /// <summary>
    /// No default state is named; the tests expect Idle, the one added first.
    /// </summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("window");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle", 1f, loop: true).AddBehaviour<Recorder>();
        layer.AddState("Open", 0.5f).AddBehaviour<Recorder>();
        return controller;
    }

    private static Animator Make(AnimatorController controller)
    {
        var animator = new SceneObject("window").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void The_default_state_is_entered_first_and_play_switches_at_the_next_update_exit_before_enter()
    {
        var animator = Make(Controller());
        // The first frame enters Idle at 0 and the second advances it by 0.25 of its 1 s length.
        _t.Step(2);
        Assert.Equal(["enter Idle 0 layer 0"], s_calls);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        animator.Play("Open", 0, 0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        _t.Step();
        // Idle leaves at 0.25, the time it had before this frame, so the switch comes before time
        // is advanced, and Open starts at exactly the 0.5 given to Play.
        Assert.Equal(["enter Idle 0 layer 0", "exit Idle 0.25", "enter Open 0.5 layer 0"], s_calls);
        _t.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // Normalized time counts lengths and not seconds: a 0.25 s frame is half of Open's 0.5 s,
        // so 0.5 becomes 1.
        Assert.Equal((1f, 0.5f, false), (info.NormalizedTime, info.Length, info.Loop));
    }

    [Fact]
    public void Playing_the_current_state_without_a_time_changes_nothing_and_unknown_states_are_ignored()
    {
        var animator = Make(Controller());
        _t.Step();
        animator.Play("Idle");
        animator.Play("Missing");
        _t.Step();
        Assert.Equal(["enter Idle 0 layer 0"], s_calls);
    }

    [Fact]
    public void Each_machine_has_its_own_behaviour_instances_and_a_disabled_one_is_frozen()
    {
        var controller = Controller();
        var a = Make(controller);
        var b = Make(controller);
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<Animator>()!;
        var ids = new[] { a, b, copy }.SelectMany(x => x.GetBehaviours<Recorder>()).Select(r => r.Id).ToArray();
        // Three animators with two states each need six separate recorders, although two share a
        // controller directly and the third is a copy.
        Assert.Equal(6, ids.Distinct().Count());

        _t.Step();
        a.Enabled = false;
        _t.Step(4);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Four frames of 0.25 s make one full pass, and a looping state reports it as 1 and does
        // not wrap to 0.
        Assert.Equal(1f, b.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }
}
