using System.Reflection;

namespace LuaBinding.Binding;

/// <summary>
/// A Lua-backed delegate that a script stored in a host field or property, added to an event or passed to a
/// host-held parameter (the member is then the method that releases it).
/// </summary>
internal sealed class HostHeldCallback(object? target, MemberInfo member, Delegate callback)
{
    private readonly WeakReference? _target = target is null ? null : new WeakReference(target);

    public bool Matches(object? target, object member, Delegate callback) =>
        ReferenceEquals(member, Member) && Equals(callback, Callback) && ReferenceEquals(_target?.Target, target);

    public MemberInfo Member { get; } = member;
    public Delegate Callback { get; } = callback;

    /// <summary>Takes the delegate back out of the host member, if it is still there.</summary>
    public void Clear()
    {
        object? target = null;
        if (_target is not null)
        {
            target = _target.Target;
            if (target is null) return;
        }
        switch (Member)
        {
            case EventInfo e:
                e.RemoveEventHandler(target, Callback);
                break;
            case FieldInfo f:
                var current = f.GetValue(target) as Delegate;
                var rest = Delegate.RemoveAll(current, Callback);
                if (!ReferenceEquals(rest, current)) f.SetValue(target, rest);
                break;
            case MethodInfo release:
                release.Invoke(target, [Callback]);
                break;
            case PropertyInfo p when p.CanRead && p.CanWrite:
                var value = p.GetValue(target) as Delegate;
                var remaining = Delegate.RemoveAll(value, Callback);
                if (!ReferenceEquals(remaining, value)) p.SetValue(target, remaining);
                break;
        }
    }
}
