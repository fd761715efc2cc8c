/*
 * Groups the overloads that share one script name and picks one for each call.
 * MethodFunction.Invoke gives Select the argument count without the receiver, then runs the chosen
 * overload's thunk. The list must not be empty, since Wrap reads its first entry.
 */
namespace LuaBinding.Binding;

/// <summary>The overloads scripts reach under one name; resolved per call by count, then by fit.</summary>
internal sealed class MethodGroup : BoundMember
{
    public MethodGroup(string name, bool hasSelf, List<Overload> overloads)
    {
        Name = name;
        HasSelf = hasSelf;
        Overloads = overloads;
    }

    public string Name { get; }
    public bool HasSelf { get; }
    public List<Overload> Overloads { get; }

    public WrapKind Wrap
    {
        get
        {
            int results = Overloads[0].ResultCount;
            if (Overloads.Any(o => o.ResultCount != results)) return WrapKind.Any;
            int arity = Overloads[0].Slots.Count;
            bool fixedArity = Overloads.All(o => o.IsFixed && o.Slots.Count == arity);
            // The arity passed on counts stack values, so a receiver adds one; null means the
            // count may vary.
            return WrapKinds.For(results, fixedArity ? arity + (HasSelf ? 1 : 0) : null);
        }
    }

    public Overload Select(LuaEnv env, IntPtr L, int argc)
    {
        var overloads = Overloads;
        // A lone overload is returned unchecked, leaving bad arguments to its thunk.
        if (overloads.Count == 1) return overloads[0];
        Overload? best = null;
        // Starting at -1 lets a call without arguments, which scores 0, still win.
        int bestScore = -1;
        foreach (var o in overloads)
        {
            if (argc < o.MinArgs || argc > o.MaxArgs) continue;
            int score = o.Score(env, L, argc);
            // Ties keep the earlier overload; a longer list of declared parameters loses to an exact count.
            if (score > bestScore || (score == bestScore && best is not null && score >= 0 && o.Slots.Count == argc && best.Slots.Count != argc))
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is null || bestScore < 0)
            throw new InvalidOperationException($"no overload of '{Name}' matches these {argc} argument(s)");
        return best;
    }
}
