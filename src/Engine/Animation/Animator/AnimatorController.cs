using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The shared description of a state machine: layers of named states with their behaviours. Build it before
/// animators use it; each animator keeps its own current states and behaviour instances.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorControllerLayer> _layers = [];

    public AnimatorController(string name = "AnimatorController") => Name = name;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public AnimatorControllerLayer AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }
}
