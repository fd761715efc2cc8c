/*
 * Tests the reader of skeleton JSON from both sides: the shared fixture must give the expected
 * bones, slots and animation durations, and a table of malformed files must be refused. Each
 * BadFile row carries the JSON and a fragment of the error it should cause, which the theory feeds
 * through SkeletonJson.TryRead.
 */
using System.Text;
using Engine.Animation.Skeletal;

using TestSupport;

namespace Engine.Tests.Animation;

public sealed class SkeletonJsonTests
{
    [Fact]
    public void The_file_gives_bones_parents_first_slots_in_draw_order_and_animations_with_durations()
    {
        var data = SkeletonFixture.Data();
        Assert.Equal("coin", data.Name);
        Assert.Equal(["root", "body"], data.Bones.Select(b => b.Name));
        Assert.Same(data.Bones[0], data.Bones[1].Parent);
        Assert.Equal((10f, 1f), (data.Bones[1].X, data.Bones[1].ScaleX));
        Assert.Equal(new RegionAttachment("left", 0, 0, 0, 20, 10), data.Slots[0].Attachment);
        Assert.Equal(1f, data.FindAnimation("move")!.Duration); // from the last key
        Assert.Equal(0.5f, data.FindAnimation("spin")!.Duration);
        // Animation names are matched by case, so Move does not find move, and an unknown name
        // gives null instead of throwing.
        Assert.Null(data.FindAnimation("Move"));
    }

    public sealed record BadFile(string Name, string Json, string Reason)
    {
        /// <summary>
        /// Keeps the test's display name short; a record's generated text would include the whole
        /// JSON, which for the 513-bone row is very long.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row is meant to break one rule, and the fragment tells which rule fired. For example,
    /// 1e40 is valid JSON but exceeds the float range, and the translate key [0, 1] has a time but
    /// only one of its two values. The last row has MaxBones + 1 parentless bones, which also
    /// breaks the single-root rule, so its expected reason requires the count to be reported first.
    /// </summary>
    public static TheoryData<BadFile> BadFiles() =>
    [
        new("not JSON", "{", "not valid JSON"),
        new("no bones", """{ "slots": [] }""", "bones is missing"),
        new("no bone at all", """{ "bones": [] }""", "at least one bone"),
        new("a bone twice", """{ "bones": [ { "name": "a" }, { "name": "a", "parent": "a" } ] }""", "appears twice"),
        new("a parent listed later", """{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" }, { "name": "c", "parent": "a" } ] }""", "not a bone listed before"),
        new("two roots", """{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "only the first bone"),
        new("a number out of range", """{ "bones": [ { "name": "a", "x": 1e40 } ] }""", "out of range"),
        new("a slot on no bone", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "z" } ] }""", "no bone z"),
        new("a negative size", """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": { "sprite": "x", "width": -1 } } ] }""", "negative"),
        new("keys going back", """{ "bones": [ { "name": "a" } ], "animations": [ { "name": "m", "bones": [ { "bone": "a", "rotate": [[1, 0], [0.5, 1]] } ] } ] }""", "ascending"),
        new("a key too short", """{ "bones": [ { "name": "a" } ], "animations": [ { "name": "m", "bones": [ { "bone": "a", "translate": [[0, 1]] } ] } ] }""", "a time and 2 value"),
        new("a string for a number", """{ "bones": [ { "name": "a", "rotation": "90" } ] }""", "should be a JSON number"),
        new("too many bones", "{ \"bones\": [" + string.Join(",", Enumerable.Range(0, SkeletonJson.MaxBones + 1).Select(i => $"{{\"name\":\"b{i}\"}}")) + "] }", "more than 512"),
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_breaks_a_rule_is_refused_whole_with_its_reason(BadFile file)
    {
        // Null means that nothing of the file is kept, even when the rule is broken only in a late
        // part such as an animation key.
        Assert.Null(SkeletonJson.TryRead(Encoding.UTF8.GetBytes(file.Json), "bad", out var error));
        Assert.Contains(file.Reason, error);
    }
}
