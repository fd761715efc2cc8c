/*
 * Sets a slot's colour from sampled keys, which hold the colour itself and not an offset from the
 * setup colour as bone rotation keys do.
 */
using Engine.Assets;

namespace Engine.Animation.Skeletal;

/// <summary>Keys of a slot's colour (r, g, b, a).</summary>
public sealed class SlotColorTimeline : Timeline
{
    internal SlotColorTimeline(int slotIndex, float[] times, float[] values) : base(4, times, values) => SlotIndex = slotIndex;

    public int SlotIndex { get; }

    internal override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup, TrackEntry entry, int timelineIndex)
    {
        var slot = skeleton.Slots[SlotIndex];
        Span<float> v = stackalloc float[4];
        Sample(time, v);
        // At alpha 0.25, a red of 1 below and 0 in the key gives 0.75.
        var from = fromSetup ? slot.Data.Color : slot.Color;
        slot.Color = new Color(Mix(from.R, v[0], alpha), Mix(from.G, v[1], alpha), Mix(from.B, v[2], alpha), Mix(from.A, v[3], alpha));
    }
}
