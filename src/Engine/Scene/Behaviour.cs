using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// A component with a lifecycle. Hooks are virtual no-ops; the frame loop calls only the hooks a type overrides.
/// Order: <see cref="Awake"/> inside creation (or at the first activation), <see cref="OnEnable"/> after it,
/// <see cref="Start"/> before the first <see cref="Update"/>, <see cref="OnDisable"/> and <see cref="OnDestroy"/>
/// when removed. An exception in any hook is logged and does not stop other components.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal BehaviourState State { get; set; }

    /// <summary>True while its enable hook is in effect (enabled and not disabled since).</summary>
    internal bool IsEnableHookOn => State is BehaviourState.StartQueued or BehaviourState.Started;

    internal bool HasStarted => State is BehaviourState.Started or BehaviourState.StartedDisabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            SceneObject.Scene?.OnBehaviourStateChanged(this);
        }
    }

    // For a copy not yet attached to its object: no hooks run.
    internal void SetEnabledUnattached(bool enabled) => _enabled = enabled;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    internal void Invoke(Action<Behaviour> hook) => Guard.Run(hook, this);
}
