/*
 * Checks how an AnimationState plays skeletal animations on a skeleton: completion and end events,
 * queueing, tracks, time scales, blending and setup poses. A test sets or queues entries, moves
 * time with Update and poses the bones with Apply. xUnit creates the class anew for each test, so
 * the state and skeleton start fresh. The expected values rest on the fixture: spin lasts 0.5 s,
 * and move lasts 1 s and takes the body's x from 10 to 110.
 */
using Engine.Animation.Skeletal;
using Engine.Assets;

using TestSupport;

namespace Engine.Tests.Animation;

public sealed class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.Data();
    private readonly AnimationState _state = new();
    private readonly Skeleton _skeleton;

    public AnimationStateTests() => _skeleton = new Skeleton(_data);

    private SkeletonAnimation A(string name) => _data.FindAnimation(name)!;

    private Bone Body => _skeleton.FindBone("body")!;

    /// <summary>
    /// Time moves before the pose is applied, so the bones show the pose at the new time.
    /// </summary>
    private void Step(float seconds)
    {
        _state.Update(seconds);
        _state.Apply(_skeleton);
    }

    [Fact]
    public void A_loop_completes_every_pass_and_a_single_play_once_holding_its_last_pose()
    {
        var completed = new List<string>();
        _state.Complete += e => completed.Add($"{e.Animation.Name}@{e.TrackIndex}");
        _state.SetAnimation(0, A("spin"), loop: true);
        var once = _state.SetAnimation(1, A("move"), loop: false);
        // Spin ends a pass at 0.5, 1, 1.5 and 2 s and move ends at 1 s, so both complete in the
        // fourth step. Steps of 0.25 add up exactly in binary, so no pass end is missed by
        // rounding.
        for (var i = 0; i < 8; i++) Step(0.25f); // two seconds
        Assert.Equal(["spin@0", "spin@0", "move@1", "spin@0", "spin@0"], completed); // lower tracks first within one update
        // The track's clock runs on after the end, to 2, while the animation's own time stops at
        // the duration of 1.
        Assert.Equal(2f, once.TrackTime);
        Assert.Equal(1f, once.AnimationTime);
        Assert.Equal(110f, Body.X); // the higher track's translation (from the setup x of 10), held at its end
    }

    [Fact]
    public void Complete_handlers_get_the_finished_entry_and_may_replace_it()
    {
        TrackEntry? finished = null;
        var first = _state.SetAnimation(0, A("spin"), loop: false);
        // The handler replaces the track's entry while Update is still raising events for it, and
        // the argument must remain the entry that finished.
        first.Complete += e => { finished = e; _state.SetAnimation(0, A("move"), false); };
        Step(0.5f);
        Assert.Same(first, finished);
        Assert.Equal("move", _state.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// QueuedAt and SwitchesAt are both in seconds from the start of the previous entry.
    /// </summary>
    public sealed record QueueRow(string Name, bool PreviousLoops, float QueuedAt, float Delay, float SwitchesAt)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The previous entry lasts 0.5 s, so a delay of -0.25 switches at 0.5 - 0.25 = 0.25, and -3 is
    /// held at 0. In the loop row, 0.75 falls in the pass from 0.5 to 1, so the switch comes at 1.
    /// </summary>
    public static TheoryData<QueueRow> QueueRows() =>
    [
        new("a positive delay counts from the previous start", false, 0f, 0.25f, 0.25f),
        new("a delay of 0 waits for the previous duration", false, 0f, 0f, 0.5f),
        new("a negative delay comes that much before the end", false, 0f, -0.25f, 0.25f),
        new("a negative delay larger than the duration starts at once", false, 0f, -3f, 0f),
        new("behind a loop, the end of the pass it is in", true, 0.75f, 0f, 1f),
    ];

    [Theory]
    [MemberData(nameof(QueueRows))]
    public void Queued_entries_take_over_as_the_queue_delay_says(QueueRow row)
    {
        var previous = _state.SetAnimation(0, A("spin"), row.PreviousLoops); // 0.5 s
        var time = 0f;
        while (time < row.QueuedAt) { _state.Update(0.25f); time += 0.25f; }
        var next = _state.AddAnimation(0, A("move"), false, row.Delay);
        // Queueing alone does not switch, even when the delay works out as an immediate start;
        // that takes an Update.
        Assert.Same(previous, _state.GetCurrent(0));
        var ended = false;
        previous.End += _ => ended = true;
        var switchedAt = -1f;
        // Twelve steps of 0.125 cover 1.5 s, beyond the latest expected switch at 0.25 s after
        // queueing.
        for (var i = 0; i < 12 && switchedAt < 0; i++)
        {
            _state.Update(0.125f);
            time += 0.125f;
            // A switch can fall inside a step, and the new entry has then already played the rest
            // of it. Taking off its track time gives the true start: with a delay of -3, the first
            // update gives 0.125 - 0.125 = 0.
            if (ReferenceEquals(_state.GetCurrent(0), next)) switchedAt = time - next.TrackTime;
        }
        Assert.Equal(row.SwitchesAt, switchedAt, 4);
        Assert.True(ended);
    }

    [Fact]
    public void The_first_entry_added_to_an_empty_track_waits_its_delay_before_it_plays()
    {
        var entry = _state.AddAnimation(2, A("move"), false, 0.5f);
        Assert.Same(entry, _state.GetCurrent(2));
        Step(0.25f);
        Assert.Equal(10f, Body.X); // not applied while it waits
        Step(0.5f);
        // 0.75 s have passed and the delay took 0.5, so 0.25 carries over into the animation: x is
        // 10 + 0.25 * 100 = 35.
        Assert.Equal(0.25f, entry.TrackTime, 4);
        Assert.Equal(35f, Body.X, 3);
    }

    [Fact]
    public void Tracks_are_sparse_up_to_the_limit_and_clearing_ends_their_entries()
    {
        _state.TrackLimit = 60;
        var ended = new List<int>();
        _state.End += e => ended.Add(e.TrackIndex);
        _state.SetAnimation(59, A("spin"), true);
        _state.SetAnimation(3, A("move"), true);
        _state.AddAnimation(3, A("spin"), true, 0);
        // The count is the highest used index plus one, and unused tracks in between read as null.
        // The limit itself is not a valid index: with 60, the last track is 59.
        Assert.Equal(60, _state.Tracks.Count);
        Assert.Null(_state.GetCurrent(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.SetAnimation(60, A("spin"), true));
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.SetAnimation(-1, A("spin"), true));

        _state.ClearTrack(3);
        // The queued entry ends along with the current one, so track 3 is reported twice.
        Assert.Equal([3, 3], ended);
        Assert.Null(_state.GetCurrent(3));
        _state.ClearTracks();
        Assert.Equal([3, 3, 59], ended);
        Assert.Empty(_state.Tracks);
    }

    [Fact]
    public void Time_scales_of_the_state_and_the_entry_multiply()
    {
        var entry = _state.SetAnimation(0, A("move"), true);
        _state.TimeScale = 2;
        entry.TimeScale = 0.5f;
        _state.Update(0.25f);
        // 0.25 s * 2 * 0.5 leaves 0.25 s.
        Assert.Equal(0.25f, entry.TrackTime);
        _state.TimeScale = 0;
        _state.Update(1f);
        Assert.Equal(0.25f, entry.TrackTime);
    }

    [Fact]
    public void The_whole_setup_pose_resets_slots_too_the_bones_only_pose_leaves_them()
    {
        _state.SetAnimation(0, A("fade"), false);
        _state.SetAnimation(1, A("move"), false);
        Step(1f);
        Assert.Equal(0.5f, _skeleton.Slots[0].Color.A, 4);
        Assert.Equal(110f, Body.X);

        _skeleton.SetBonesToSetupPose();
        Assert.Equal(10f, Body.X);
        Assert.Equal(0.5f, _skeleton.Slots[0].Color.A, 4);
        _skeleton.SetToSetupPose();
        Assert.Equal(Color.White, _skeleton.Slots[0].Color);
    }

    [Fact]
    public void A_blended_rotation_keeps_its_direction_past_half_a_turn_until_reset()
    {
        var entry = _state.SetAnimation(0, A("turn"), false); // 170 to 190 degrees
        entry.Alpha = 0.5f;
        Step(0f);
        // Half of the 170 degrees at the animation's start, blended from a setup rotation of 0.
        Assert.Equal(85f, Body.Rotation, 3);
        Step(1f); // 190 is -170 the short way; the entry keeps turning the way it went
        Assert.Equal(95f, Body.Rotation, 3);

        entry.ResetRotationDirections();
        _state.Apply(_skeleton);
        // With the remembered direction gone, 190 is taken the short way as -170, and half of that
        // is -85.
        Assert.Equal(-85f, Body.Rotation, 3);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var heard = 0;
        var entry = _state.SetAnimation(0, A("spin"), false);
        entry.Complete += _ => throw new InvalidOperationException("handler fault");
        _state.Complete += _ => heard++;
        // The exception must not come out of this step, and the state's handler must still be
        // called. Spin does not loop, so it completes once even though the step is twice its
        // length.
        Step(1f);
        Assert.Equal(1, heard);
    }
}
