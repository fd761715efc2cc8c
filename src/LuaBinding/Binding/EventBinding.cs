using System.Reflection;

namespace LuaBinding.Binding;

internal sealed class EventBinding(EventInfo info) : BoundMember
{
    public EventInfo Info { get; } = info;
    public bool IsStatic { get; } = info.AddMethod!.IsStatic;
    public Type HandlerType { get; } = info.EventHandlerType!;
    public Action<object?, Delegate> Add { get; } = TypeBinding.CompileAccessor(info.AddMethod!);
    public Action<object?, Delegate> Remove { get; } = TypeBinding.CompileAccessor(info.RemoveMethod!);
}
