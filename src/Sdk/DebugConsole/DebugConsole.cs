namespace Sdk.DebugConsole;

/// <summary>The registry of the debug console's option pages and its current overlay. Main thread only.</summary>
public static class DebugConsole
{
    private static readonly List<IDebugOptionsPage> s_pages = [];

    public static IReadOnlyList<IDebugOptionsPage> Pages => s_pages;

    /// <summary>The overlay of the running world, if one was created.</summary>
    public static DebugConsoleView? Current { get; internal set; }

    public static void Register(IDebugOptionsPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!s_pages.Contains(page)) s_pages.Add(page);
        Current?.Rebuild();
    }

    public static bool IsRegistered(IDebugOptionsPage page) => s_pages.Contains(page);

    public static void Unregister(IDebugOptionsPage page)
    {
        s_pages.Remove(page);
        Current?.Rebuild();
    }

    /// <summary>Forgets every page (a new world starts with none).</summary>
    public static void Clear() => s_pages.Clear();
}
