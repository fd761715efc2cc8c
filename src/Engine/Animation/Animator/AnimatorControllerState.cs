namespace Engine.Animation;

/// <summary>A state of a controller layer: its name, length, loop flag, speed and the behaviours each machine makes for it.</summary>
public sealed class AnimatorControllerState
{
    private readonly List<Func<StateMachineBehaviour>> _behaviours = [];

    internal AnimatorControllerState(AnimatorControllerLayer layer, string name, float length, bool loop)
    {
        Layer = layer;
        Name = name;
        Length = length;
        Loop = loop;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }

    /// <summary>Seconds per pass.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; set; } = 1f;

    public int ShortNameHash { get; }
    public int FullPathHash { get; }

    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => _behaviours;

    /// <summary>Adds a behaviour of type <typeparamref name="T"/>; every animator using the controller makes its own.</summary>
    public AnimatorControllerState AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        _behaviours.Add(static () => new T());
        return this;
    }
}
