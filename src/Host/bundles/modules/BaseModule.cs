using Kavrogame.Addresssables.Common;

namespace Kavrogame.Addresssables.Module;

/// <summary>
/// The base of the two modules behind the resource manager. Neither flag is ever cleared: a module is
/// initialised at most once and not reused after <see cref="Destroy"/>.
/// </summary>
public abstract class BaseModule : IModule
{
    protected internal bool initialized;
    protected internal bool destroyed;

    public virtual void Init() => initialized = true;

    public virtual void Destroy() => destroyed = true;
}
