using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>One callable signature of a member group, with its lazily compiled thunk.</summary>
internal sealed class Overload
{
    private readonly Func<Thunk> _compile;
    private Thunk? _thunk;

    public Overload(MethodBase? method, IReadOnlyList<ParamSlot> slots, ParamSlot? paramsSlot, int required, int results, Func<Thunk> compile)
    {
        Method = method;
        Slots = slots;
        ParamsSlot = paramsSlot;
        MinArgs = required;
        MaxArgs = paramsSlot is null ? slots.Count : int.MaxValue;
        ResultCount = results;
        _compile = compile;
    }

    public MethodBase? Method { get; }
    public IReadOnlyList<ParamSlot> Slots { get; }
    public ParamSlot? ParamsSlot { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }

    /// <summary>Values pushed on success (return value first, then ref and out values).</summary>
    public int ResultCount { get; }

    public bool IsFixed => ParamsSlot is null && MinArgs == Slots.Count;

    public Thunk Thunk => _thunk ??= _compile();

    /// <summary>Sum of the argument scores, or -1 when some argument cannot be converted.</summary>
    public int Score(LuaEnv env, IntPtr L, int firstIndex, int argc)
    {
        int total = 0;
        for (int k = 0; k < argc; k++)
        {
            var slot = k < Slots.Count ? Slots[k] : ParamsSlot;
            if (slot is null) return -1;
            int s = slot.Score(env, L, firstIndex + k);
            if (s < 0) return -1;
            total += s;
        }
        return total;
    }

    public override string ToString() => Method?.ToString() ?? "overload";
}
