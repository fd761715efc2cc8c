namespace Kavrogame.Addresssables.Common;

/// <summary>A module behind the resource manager: initialised once, destroyed once.</summary>
public interface IModule
{
    void Init();

    void Destroy();
}
