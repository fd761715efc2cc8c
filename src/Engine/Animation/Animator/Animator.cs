using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: per layer one current state whose normalized time
/// advances each frame. Each layer enters its default state on the first update; <see cref="Play"/> switches
/// state at the next update (exit of the old state's behaviours, then enter of the new one's). The behaviours
/// are this machine's own instances. Frozen and silent while disabled. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private LayerState[] _layers = [];

    private sealed class LayerState
    {
        public AnimatorControllerState? Current;
        public float NormalizedTime;
        public bool Entered;
        public AnimatorControllerState? Pending;
        public float PendingTime;
        public Dictionary<AnimatorControllerState, StateMachineBehaviour[]> Behaviours = [];
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Rebuild(); }
    }

    /// <summary>Multiplies the time every layer advances by.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The hash state names are found by: FNV-1a over the name's UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return unchecked((int)hash);
    }

    /// <summary>
    /// Plays state <paramref name="stateName"/> from the next update. Layer -1 takes the first layer that has
    /// the state. A normalized time of negative infinity starts a state that is not current from 0 and leaves
    /// the current one playing; any other time (re)starts the state there. An unknown state is logged and ignored.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (float.IsNaN(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "normalized time cannot be NaN");
        if (_controller is null)
        {
            Log.Warning($"Animator {Name}: no controller to play {stateName}");
            return;
        }
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_controller.Layers[i].FindState(stateName) is not { } state) continue;
            var l = _layers[i];
            if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(state, l.Current) && l.Pending is null) return;
            l.Pending = state;
            l.PendingTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
            return;
        }
        Log.Warning($"Animator {Name}: no state {stateName}{(layer >= 0 ? $" in layer {layer}" : "")}");
    }

    /// <summary>The current state of <paramref name="layerIndex"/> (a default value before the first update).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if ((uint)layerIndex >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "no such layer");
        var l = _layers[layerIndex];
        return l.Current is null ? default : Info(l.Current, l.NormalizedTime);
    }

    /// <summary>This machine's behaviour instances of type <typeparamref name="T"/>, over all layers and states.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour =>
        _layers.SelectMany(l => l.Behaviours.Values).SelectMany(b => b).OfType<T>().ToArray();

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>).</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            // A state entered in this update starts at its time and advances from the next one.
            var switched = false;
            if (!l.Entered)
            {
                l.Entered = true;
                if (l.Pending is null && _controller.Layers[i].DefaultState is { } start)
                {
                    Switch(i, start, 0f);
                    switched = true;
                }
            }
            if (l.Pending is { } next)
            {
                l.Pending = null;
                Switch(i, next, l.PendingTime);
                switched = true;
            }
            if (!switched && l.Current is { } current)
            {
                if (current.Length > 0) l.NormalizedTime += deltaTime * Speed * current.Speed / current.Length;
                Notify(l, current, i, static (b, a, s, n) => b.OnStateUpdate(a, s, n));
            }
        }
    }

    protected internal override void Update() => Update(Time.DeltaTime);

    protected internal override void OnCloned(Component source, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.OnCloned(source, map);
        Rebuild(); // behaviours and current states are per machine
    }

    private void Switch(int layerIndex, AnimatorControllerState next, float normalizedTime)
    {
        var l = _layers[layerIndex];
        if (l.Current is { } old) Notify(l, old, layerIndex, static (b, a, s, n) => b.OnStateExit(a, s, n));
        l.Current = next;
        l.NormalizedTime = normalizedTime;
        Notify(l, next, layerIndex, static (b, a, s, n) => b.OnStateEnter(a, s, n));
    }

    private void Notify(LayerState l, AnimatorControllerState state, int layerIndex,
        Action<StateMachineBehaviour, Animator, AnimatorStateInfo, int> hook)
    {
        if (!l.Behaviours.TryGetValue(state, out var behaviours)) return;
        var info = Info(state, l.NormalizedTime);
        foreach (var b in behaviours)
        {
            try { hook(b, this, info, layerIndex); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static AnimatorStateInfo Info(AnimatorControllerState s, float normalizedTime) =>
        new(s.ShortNameHash, s.FullPathHash, s.Length, normalizedTime, s.Loop, s.Speed);

    private void Rebuild()
    {
        _layers = (_controller?.Layers ?? []).Select(layer => new LayerState
        {
            Behaviours = layer.States.ToDictionary(s => s, s => s.BehaviourFactories.Select(f => f()).ToArray()),
        }).ToArray();
    }
}
