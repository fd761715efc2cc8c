/*
 * Gives each host function an integer id that a Lua closure can carry and resolves it back on a
 * call. Changes run under a lock, while Get reads the current array without one.
 */
namespace LuaBinding.Binding;

/// <summary>Process-wide table from closure ids to host functions; ids are reused after release.</summary>
internal static class HostFunctionTable
{
    private static readonly object s_lock = new();
    private static HostFunction?[] s_items = new HostFunction?[1024];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1;

    public static int Add(HostFunction fn)
    {
        lock (s_lock)
        {
            int id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            // One doubling is enough because new ids grow by one: id 1024 is the first to miss the
            // initial array, which becomes 2048 long.
            if (id >= s_items.Length)
            {
                var bigger = new HostFunction?[s_items.Length * 2];
                Array.Copy(s_items, bigger, s_items.Length);
                // Readers index without the lock, so publish the new array whole.
                Volatile.Write(ref s_items, bigger);
            }
            s_items[id] = fn;
            fn.Id = id;
            return id;
        }
    }

    public static HostFunction? Get(long id)
    {
        var items = Volatile.Read(ref s_items);
        // The unsigned comparison also rejects negative ids, since -1 turns into a huge value;
        // unknown or released ids give null.
        return (ulong)id < (ulong)items.Length ? items[id] : null;
    }

    /// <summary>
    /// Each id must be passed once per Add: an id pushed twice would later be handed to two
    /// functions.
    /// </summary>
    public static void Release(IEnumerable<int> ids)
    {
        lock (s_lock)
        {
            foreach (int id in ids)
            {
                s_items[id] = null;
                s_free.Push(id);
            }
        }
    }
}
