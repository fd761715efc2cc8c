/*
 * Parses a skeleton file in one pass whose order matters: bones, then slots, which refer to bones,
 * then animations, which refer to both. References are written by name and resolved against the
 * lists built so far, and timelines keep only the index of their bone or slot. The small helpers
 * check the JSON kind before reading a value and throw a private exception through Fail. TryRead
 * catches it and returns null with the message, so a half-read skeleton is not handed out.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation.Skeletal;

/// <summary>
/// Reads the skeleton file format (UTF-8 JSON; see docs/content.md) into a <see cref="SkeletonData"/>. Content
/// comes from downloaded bundles, so every count is capped and every name and number checked; a file that
/// breaks a rule is refused whole with the reason. Any thread.
/// </summary>
public static class SkeletonJson
{
    public const int MaxBones = 512;
    public const int MaxSlots = 512;
    public const int MaxAnimations = 256;
    public const int MaxKeysPerTimeline = 4096;

    /// <summary>
    /// The format itself nests seven levels at most (root, animations, animation, bones, entry,
    /// rotate, key), so 16 leaves room; deeper input raises a JsonException, which TryRead reports.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 16 };

    /// <summary>The data, or null with <paramref name="error"/> saying what is wrong and where.</summary>
    public static SkeletonData? TryRead(ReadOnlyMemory<byte> json, string name, out string error)
    {
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            // The document may be disposed on return because the result holds only strings and
            // floats copied out of it, no JsonElement.
            using var doc = JsonDocument.Parse(json, s_options);
            error = "";
            return Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            error = $"not valid JSON: {e.Message}";
        }
        catch (SkeletonFormatException e)
        {
            error = e.Message;
        }
        return null;
    }

    private static SkeletonData Read(JsonElement root, string name)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, and TryRead
        // does not catch that, so the kind is checked first here and for each item in Array.
        Expect(root, JsonValueKind.Object, "the file");
        var bones = new List<BoneData>();
        foreach (var b in Array(root, "bones", MaxBones, required: true))
        {
            var boneName = Name(b, "name", "a bone");
            if (bones.Any(x => x.Name == boneName)) throw Fail($"bone {boneName} appears twice");
            BoneData? parent = null;
            if (b.TryGetProperty("parent", out var p))
            {
                var parentName = Text(p, $"parent of bone {boneName}");
                // Searching only the bones read so far enforces parents before children, which
                // also rules out cycles. Skeleton relies on it: it builds bones in this order and
                // looks up each parent by index.
                parent = bones.FirstOrDefault(x => x.Name == parentName)
                    ?? throw Fail($"bone {boneName}: parent {parentName} is not a bone listed before it");
            }
            else if (bones.Count > 0)
            {
                throw Fail($"bone {boneName}: only the first bone may have no parent");
            }
            // The index is the count before adding, so it equals the list position; Skeleton and
            // BoneTimeline use it to address bones directly. An absent scale is 1, while absent
            // position and rotation are 0.
            bones.Add(new BoneData(bones.Count, boneName, parent, Number(b, "x", 0), Number(b, "y", 0), Number(b, "rotation", 0),
                Number(b, "scaleX", 1), Number(b, "scaleY", 1)));
        }
        if (bones.Count == 0) throw Fail("a skeleton needs at least one bone");

        var slots = new List<SlotData>();
        foreach (var s in Array(root, "slots", MaxSlots, required: false))
        {
            var slotName = Name(s, "name", "a slot");
            if (slots.Any(x => x.Name == slotName)) throw Fail($"slot {slotName} appears twice");
            var boneName = Name(s, "bone", $"slot {slotName}");
            var bone = bones.FirstOrDefault(x => x.Name == boneName) ?? throw Fail($"slot {slotName}: no bone {boneName}");
            var color = s.TryGetProperty("color", out var c) ? ColorOf(c, $"slot {slotName} colour") : Color.White;
            RegionAttachment? attachment = null;
            // Without an attachment the slot is still kept and can be animated, but
            // SkeletonGraphic draws nothing for it.
            if (s.TryGetProperty("attachment", out var a))
            {
                Expect(a, JsonValueKind.Object, $"slot {slotName} attachment");
                var width = Number(a, "width", 0);
                var height = Number(a, "height", 0);
                if (width < 0 || height < 0) throw Fail($"slot {slotName}: attachment size cannot be negative");
                attachment = new RegionAttachment(Name(a, "sprite", $"slot {slotName} attachment"), Number(a, "x", 0), Number(a, "y", 0),
                    Number(a, "rotation", 0), width, height);
            }
            // File order becomes the draw order, since the index is again the list position.
            slots.Add(new SlotData(slots.Count, slotName, bone, color, attachment));
        }

        var animations = new List<SkeletonAnimation>();
        foreach (var an in Array(root, "animations", MaxAnimations, required: false))
        {
            var animName = Name(an, "name", "an animation");
            // SkeletonData keys its dictionary by animation name, and a duplicate there would
            // throw an ArgumentException that TryRead does not catch.
            if (animations.Any(x => x.Name == animName)) throw Fail($"animation {animName} appears twice");
            var timelines = new List<Timeline>();
            // Latest key time over all timelines of this animation; stays 0 when it has none.
            var lastKey = 0f;
            foreach (var bt in Array(an, "bones", MaxBones, required: false))
            {
                var boneName = Name(bt, "bone", $"animation {animName}");
                var bone = bones.FirstOrDefault(x => x.Name == boneName) ?? throw Fail($"animation {animName}: no bone {boneName}");
                foreach (var (key, kind) in new[] { ("rotate", BoneTimelineKind.Rotate), ("translate", BoneTimelineKind.Translate), ("scale", BoneTimelineKind.Scale) })
                {
                    if (!bt.TryGetProperty(key, out var keys)) continue;
                    var (times, values) = Keys(keys, kind == BoneTimelineKind.Rotate ? 1 : 2, $"animation {animName} bone {boneName} {key}");
                    // Keys returns at least one key in ascending order, so the last time exists
                    // and is the largest.
                    lastKey = Math.Max(lastKey, times[^1]);
                    timelines.Add(new BoneTimeline(bone.Index, kind, times, values));
                }
            }
            foreach (var st in Array(an, "slots", MaxSlots, required: false))
            {
                var slotName = Name(st, "slot", $"animation {animName}");
                var slot = slots.FirstOrDefault(x => x.Name == slotName) ?? throw Fail($"animation {animName}: no slot {slotName}");
                // An entry without colour keys adds no timeline, though its slot name has already
                // been checked.
                if (!st.TryGetProperty("color", out var keys)) continue;
                var (times, values) = Keys(keys, 4, $"animation {animName} slot {slotName} color");
                lastKey = Math.Max(lastKey, times[^1]);
                timelines.Add(new SlotColorTimeline(slot.Index, times, values));
            }
            // With rotation keys ending at 0.8 and colour keys ending at 1.2, a missing duration
            // becomes 1.2. A given duration wins, even when it is shorter than the last key.
            var duration = Number(an, "duration", lastKey);
            if (duration < 0) throw Fail($"animation {animName}: duration cannot be negative");
            animations.Add(new SkeletonAnimation(animName, duration, timelines));
        }
        var dataName = root.TryGetProperty("name", out var n) ? Text(n, "the skeleton name") : name;
        return new SkeletonData(dataName, bones, slots, animations);
    }

    /// <summary>
    /// Splits keys of the form [time, value, ...] into the two flat arrays Timeline samples, with
    /// stride values per key.
    /// </summary>
    private static (float[] Times, float[] Values) Keys(JsonElement keys, int stride, string what)
    {
        Expect(keys, JsonValueKind.Array, what);
        var count = keys.GetArrayLength();
        if (count == 0) throw Fail($"{what}: a timeline needs at least one key");
        if (count > MaxKeysPerTimeline) throw Fail($"{what}: more than {MaxKeysPerTimeline} keys");
        var times = new float[count];
        var values = new float[count * stride];
        var i = 0;
        foreach (var key in keys.EnumerateArray())
        {
            Expect(key, JsonValueKind.Array, what);
            if (key.GetArrayLength() != stride + 1) throw Fail($"{what}: key {i} needs a time and {stride} value(s)");
            var j = 0;
            foreach (var v in key.EnumerateArray())
            {
                var f = Finite(v, $"{what} key {i}");
                // Element 0 is the time and the rest are shifted down by one: with stride 2,
                // element 2 of key 3 goes to values[3 * 2 + 2 - 1], which is values[7].
                if (j == 0) times[i] = f;
                else values[i * stride + j - 1] = f;
                j++;
            }
            // Timeline's binary search needs sorted times. Equal neighbours are allowed and make
            // the value jump at that time.
            if (times[i] < 0 || (i > 0 && times[i] < times[i - 1])) throw Fail($"{what}: key times must be non-negative and ascending");
            i++;
        }
        return (times, values);
    }

    private static IEnumerable<JsonElement> Array(JsonElement obj, string property, int max, bool required)
    {
        if (!obj.TryGetProperty(property, out var array))
        {
            if (required) throw Fail($"the member {property} is missing");
            return [];
        }
        Expect(array, JsonValueKind.Array, property);
        if (array.GetArrayLength() > max) throw Fail($"{property}: more than {max} items");
        // Copied only after the cap is checked, and eagerly, so a bad item fails at the call and
        // not midway through the caller's loop.
        var items = array.EnumerateArray().ToArray();
        foreach (var item in items) Expect(item, JsonValueKind.Object, $"an item of {property}");
        return items;
    }

    private static string Name(JsonElement obj, string property, string what)
    {
        if (!obj.TryGetProperty(property, out var v)) throw Fail($"{what}: member {property} is missing");
        var text = Text(v, $"{what} {property}");
        if (text.Length == 0) throw Fail($"{what}: {property} is empty");
        return text;
    }

    private static string Text(JsonElement v, string what)
    {
        Expect(v, JsonValueKind.String, what);
        return v.GetString()!;
    }

    /// <summary>
    /// The fallback covers only an absent member; one that is present but null or not a number is
    /// refused.
    /// </summary>
    private static float Number(JsonElement obj, string property, float fallback) =>
        obj.TryGetProperty(property, out var v) ? Finite(v, property) : fallback;

    private static float Finite(JsonElement v, string what)
    {
        Expect(v, JsonValueKind.Number, what);
        // GetSingle gives infinity for a number beyond float range, such as 1e39, so the finite
        // check is what rejects it.
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw Fail($"{what}: {v.GetRawText()} is out of range");
        return f;
    }

    private static Color ColorOf(JsonElement v, string what)
    {
        Expect(v, JsonValueKind.Array, what);
        var c = v.EnumerateArray().Select(x => Finite(x, what)).ToArray();
        if (c.Length is not (3 or 4)) throw Fail($"{what}: a colour is [r, g, b] or [r, g, b, a]");
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    private static void Expect(JsonElement v, JsonValueKind kind, string what)
    {
        if (v.ValueKind != kind) throw Fail($"{what} should be a JSON {kind.ToString().ToLowerInvariant()}, found {v.ValueKind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it be used in "?? throw"
    /// expressions.
    /// </summary>
    private static SkeletonFormatException Fail(string reason) => new(reason);

    private sealed class SkeletonFormatException(string message) : Exception(message);
}
