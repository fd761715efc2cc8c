/*
 * Prepares a host event for EventFunction: the accessors become callable delegates once, at
 * construction, and take the receiver first, which is null for a static event.
 */
using System.Reflection;

namespace LuaBinding.Binding;

internal sealed class EventBinding(EventInfo info) : BoundMember
{
    public EventInfo Info { get; } = info;
    public bool IsStatic { get; } = info.AddMethod!.IsStatic;
    public Type HandlerType { get; } = info.EventHandlerType!;
    public Action<object?, Delegate> Add { get; } = ThunkCompiler.ForEventAccessor(info.AddMethod!);
    public Action<object?, Delegate> Remove { get; } = ThunkCompiler.ForEventAccessor(info.RemoveMethod!);
}
