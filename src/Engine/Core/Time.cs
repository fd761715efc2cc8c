/*
 * Forwards each access to the world resolved at that moment, so values follow the calling thread's
 * world and throw InvalidOperationException when none exists.
 */
namespace Engine.Core;

/// <summary>Short access to the current world's frame timing.</summary>
public static class Time
{
    private static GameTime T => World.Current.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    /// <summary>
    /// Scaled time: it stands still while TimeScale is 0, unlike the two below.
    /// </summary>
    public static double TimeSinceStartup => T.Time;
    public static double UnscaledTime => T.UnscaledTime;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
}
