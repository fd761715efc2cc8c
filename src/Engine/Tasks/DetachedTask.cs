using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// What an async method returns when nobody awaits it: the run borrows a pooled box while suspended and gives it
/// back when it ends; an error that escapes the method is logged. For hot fire-and-forget work on the main thread.
/// </summary>
[AsyncMethodBuilder(typeof(DetachedTaskBuilder))]
public readonly struct DetachedTask
{
}
