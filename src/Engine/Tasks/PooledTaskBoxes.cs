namespace Engine.Tasks;

/// <summary>Counts the boxes of pooled async runs ever made, of every method: a run that finds one in the pool adds nothing.</summary>
internal static class PooledTaskBoxes
{
    private static long s_created;

    public static long Created => Interlocked.Read(ref s_created);

    internal static void OneMore() => Interlocked.Increment(ref s_created);
}
