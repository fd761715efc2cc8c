using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// How a call from Lua fills the parameters of one host method: which Lua argument goes where, which
/// parameters come back as results. The overload's argument check and its compiled thunk both read this
/// one plan, so they cannot disagree on an argument's index.
/// </summary>
internal sealed class ParameterPlan
{
    private ParameterPlan(PlannedParameter[] parameters, ParamSlot[] slots, ParamSlot? paramsSlot, int required, int results, int firstIndex)
    {
        Parameters = parameters;
        Slots = slots;
        ParamsSlot = paramsSlot;
        Required = required;
        Results = results;
        FirstIndex = firstIndex;
    }

    /// <summary>Every host parameter in declaration order (index i is the method's parameter i).</summary>
    public IReadOnlyList<PlannedParameter> Parameters { get; }

    /// <summary>The Lua arguments before a params array; slot k checks the argument at <c>FirstIndex + k</c>.</summary>
    public IReadOnlyList<ParamSlot> Slots { get; }

    public ParamSlot? ParamsSlot { get; }

    /// <summary>The fewest Lua arguments a call may give.</summary>
    public int Required { get; }

    /// <summary>Values pushed on success: the return value, then the ref and out values in order.</summary>
    public int Results { get; }

    /// <summary>Stack index of the first Lua argument: 2 after a receiver, 1 otherwise.</summary>
    public int FirstIndex { get; }

    /// <summary>
    /// The plan of a method or constructor. <paramref name="hasSelf"/>: the receiver is at index 1 (an
    /// instance method, or an extension method whose first parameter is the receiver).
    /// </summary>
    public static ParameterPlan For(MethodBase method, bool hasSelf)
    {
        bool extension = method.IsStatic && hasSelf;
        var ps = method.GetParameters();
        var parameters = new PlannedParameter[ps.Length];
        var slots = new List<ParamSlot>();
        ParamSlot? paramsSlot = null;
        int required = 0;
        int outs = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var t = p.ParameterType;
            if (extension && i == 0)
            {
                parameters[i] = new PlannedParameter(p, ParamRole.Receiver, t, -1);
                continue;
            }
            if (t.IsByRef)
            {
                var element = t.GetElementType()!;
                outs++;
                if (p.IsOut)
                {
                    parameters[i] = new PlannedParameter(p, ParamRole.Out, element, -1);
                    continue;
                }
                parameters[i] = new PlannedParameter(p, ParamRole.Ref, element, slots.Count);
                slots.Add(new ParamSlot(element));
                required = slots.Count;
                continue;
            }
            if (i == ps.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                var element = t.GetElementType()!;
                parameters[i] = new PlannedParameter(p, ParamRole.Params, element, slots.Count);
                paramsSlot = new ParamSlot(element);
                continue;
            }
            parameters[i] = new PlannedParameter(p, p.IsOptional ? ParamRole.Optional : ParamRole.Required, t, slots.Count);
            slots.Add(new ParamSlot(t));
            if (!p.IsOptional) required = slots.Count;
        }
        var returnType = method is MethodInfo m ? m.ReturnType : method.DeclaringType!;
        int results = (returnType == typeof(void) ? 0 : 1) + outs;
        return new ParameterPlan(parameters, [.. slots], paramsSlot, required, results, hasSelf ? 2 : 1);
    }

    /// <summary>The plan of compiled access that calls no method (a field, a struct's default value): fixed arguments only.</summary>
    public static ParameterPlan Fixed(bool hasSelf, int results, params ParamSlot[] slots) =>
        new([], slots, null, slots.Length, results, hasSelf ? 2 : 1);
}
