namespace Engine.Animation;

/// <summary>A layer of a controller: named states, the first added being the one the layer starts in.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorControllerState> _states = [];

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerState> States => _states;

    public AnimatorControllerState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorControllerState AddState(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "length must be finite and non-negative");
        if (FindState(name) is not null) throw new InvalidOperationException($"layer {Name} already has a state {name}");
        var state = new AnimatorControllerState(this, name, length, loop);
        _states.Add(state);
        return state;
    }

    /// <summary>The state with that name, or whose hash (short or full path) matches.</summary>
    public AnimatorControllerState? FindState(string name) => FindState(Animator.StringToHash(name));

    public AnimatorControllerState? FindState(int hash) => _states.FirstOrDefault(s => s.ShortNameHash == hash || s.FullPathHash == hash);
}
