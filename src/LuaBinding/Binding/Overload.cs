using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>One callable signature of a member group, with its lazily compiled thunk.</summary>
internal sealed class Overload
{
    private readonly Func<Thunk> _compile;
    private Thunk? _thunk;

    public Overload(MethodBase? method, ParameterPlan plan, Func<Thunk> compile)
    {
        Method = method;
        Plan = plan;
        Slots = plan.Slots;
        ParamsSlot = plan.ParamsSlot;
        MinArgs = plan.Required;
        MaxArgs = plan.ParamsSlot is null ? plan.Slots.Count : int.MaxValue;
        ResultCount = plan.Results;
        _compile = compile;
    }

    public MethodBase? Method { get; }

    /// <summary>The plan that both <see cref="Score"/> and the thunk follow.</summary>
    public ParameterPlan Plan { get; }

    public IReadOnlyList<ParamSlot> Slots { get; }
    public ParamSlot? ParamsSlot { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }

    /// <summary>Values pushed on success (return value first, then ref and out values).</summary>
    public int ResultCount { get; }

    public bool IsFixed => ParamsSlot is null && MinArgs == Slots.Count;

    public Thunk Thunk => _thunk ??= _compile();

    /// <summary>Sum of the argument scores, or -1 when some argument cannot be converted.</summary>
    public int Score(LuaEnv env, IntPtr L, int argc)
    {
        int firstIndex = Plan.FirstIndex;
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
