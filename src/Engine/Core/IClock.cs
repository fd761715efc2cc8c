namespace Engine.Core;

/// <summary>A monotonic source of real time, in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached <paramref name="time"/>; at once when it already has.</summary>
    void WaitUntil(double time);
}
