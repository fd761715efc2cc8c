namespace Engine.Diagnostics;

/// <summary>
/// The engine's boundary around code it calls back (hooks, listeners, scheduled work): an exception is logged
/// and the caller goes on with the next one. The overloads with an argument take static lambdas, so a guarded
/// call on a per-frame path allocates nothing.
/// </summary>
public static class Guard
{
    public static void Run(Action? work)
    {
        try { work?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void Run<T>(Action<T> work, T argument)
    {
        try { work(argument); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The result of <paramref name="work"/>, or <paramref name="onError"/> when it throws.</summary>
    public static TResult Run<T, TResult>(Func<T, TResult> work, T argument, TResult onError)
    {
        try { return work(argument); }
        catch (Exception e)
        {
            Log.Exception(e);
            return onError;
        }
    }
}
