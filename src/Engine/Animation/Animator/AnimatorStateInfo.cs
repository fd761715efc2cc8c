namespace Engine.Animation;

/// <summary>
/// What a state machine layer is playing, as a value: the state's hashes (see <see cref="Animator.StringToHash"/>),
/// its length in seconds, how far it has played (1 per pass) and whether it loops.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float Length, float NormalizedTime, bool Loop, float Speed)
{
    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
