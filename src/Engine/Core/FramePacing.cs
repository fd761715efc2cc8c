namespace Engine.Core;

/// <summary>
/// Frame deadlines for a target rate: each a whole period after the one before, counted from the first paced
/// frame, so waits that end late or early even out instead of adding up. A frame that ends less than a period
/// late is followed at once and the schedule holds; after a longer stall the schedule starts again from the
/// stall's end rather than running the missed frames back to back.
/// </summary>
internal struct FramePacing
{
    private double _deadline;
    private int _rate;

    /// <summary>When the frame begun at <paramref name="frameStart"/> should hand over; null when unpaced.</summary>
    public double? NextDeadline(int rate, double frameStart, double now)
    {
        if (rate <= 0)
        {
            _rate = 0;
            return null;
        }
        var period = 1.0 / rate;
        _deadline = rate == _rate ? _deadline + period : frameStart + period;
        _rate = rate;
        if (now - _deadline > period) _deadline = now;
        return _deadline;
    }
}
