using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// One host parameter in a <see cref="ParameterPlan"/>. <see cref="Type"/> is the value read or pushed (the
/// element type of a ref, out or params parameter); <see cref="Argument"/> is its position among the Lua
/// arguments after the receiver, or -1 when no argument fills it.
/// </summary>
internal readonly record struct PlannedParameter(ParameterInfo Info, ParamRole Role, Type Type, int Argument);
