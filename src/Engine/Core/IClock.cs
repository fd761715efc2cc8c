namespace Engine.Core;

/// <summary>A monotonic source of real time, in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}
