using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// The loaded scene: root objects, the behaviours the frame loop drives, and what waits for removal at the
/// end of the frame. Only hooks that a behaviour type overrides are called. Main thread only.
/// </summary>
public sealed class Scene
{
    private static readonly ConcurrentDictionary<Type, Hooks> s_hooks = new();

    private readonly List<SceneObject> _roots = [];
    private readonly HookList _fixedUpdate = new();
    private readonly HookList _update = new();
    private readonly HookList _lateUpdate = new();
    private readonly HookList _application = new();
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];

    internal Scene(World world) => World = world;

    /// <summary>The world this scene belongs to; engine code reaches the world's systems through it.</summary>
    public World World { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Finds an active, live object by name, searching the roots and their subtrees in order.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var root in _roots.ToArray())
        {
            if (Search(root) is { } found) return found;
        }
        return null;

        SceneObject? Search(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy) return null;
            if (obj.Name == name) return obj;
            foreach (var child in obj.Transform.Children)
            {
                if (Search(child.SceneObject) is { } found) return found;
            }
            return null;
        }
    }

    /// <summary>Finds any loaded, active component of type <typeparamref name="T"/> (behaviours must also be enabled).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var candidate in root.GetComponentsInChildren<T>())
            {
                if (candidate is Behaviour { Enabled: false }) continue;
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Destroys every root object that was not marked to survive scene loads.</summary>
    public void UnloadNonPersistent()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad) EngineObject.Destroy(root);
        }
    }

    /// <summary>Destroys every object; their hooks run at once.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) EngineObject.Destroy(root);
        ProcessDestroyed();
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        var hooks = HooksOf(behaviour.GetType());
        if (hooks.FixedUpdate) _fixedUpdate.Add(behaviour);
        if (hooks.Update) _update.Add(behaviour);
        if (hooks.LateUpdate) _lateUpdate.Add(behaviour);
        if (hooks.Application) _application.Add(behaviour);
        OnBehaviourStateChanged(behaviour);
    }

    /// <summary>Brings the hooks of a behaviour in line with its enabled flag and its object's activity.</summary>
    internal void OnBehaviourStateChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.SceneObject.ActiveInHierarchy)
        {
            if (b.State == BehaviourState.Created)
            {
                b.State = BehaviourState.Awake;
                b.Invoke(static x => x.Awake());
                if (b.IsDestroyed) return;
            }
            if (b.Enabled && !b.IsEnableHookOn && b.SceneObject.ActiveInHierarchy) Enable(b);
            else if (!b.Enabled && b.IsEnableHookOn) Disable(b);
        }
        else if (b.IsEnableHookOn)
        {
            Disable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        var queue = b.State == BehaviourState.Awake;
        b.State = b.State == BehaviourState.StartedDisabled ? BehaviourState.Started : BehaviourState.StartQueued;
        b.Invoke(static x => x.OnEnable());
        if (queue) _startQueue.Add(b);
    }

    private static void Disable(Behaviour b)
    {
        b.State = b.State == BehaviourState.Started ? BehaviourState.StartedDisabled : BehaviourState.StartQueuedDisabled;
        b.Invoke(static x => x.OnDisable());
    }

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Parents start before their children; otherwise in the order the behaviours were enabled.
        var batch = _startQueue.OrderBy(b => Depth(b.SceneObject.Transform)).ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            if (b.State == BehaviourState.StartQueuedDisabled)
            {
                b.State = BehaviourState.Awake; // queued again when enabled
                continue;
            }
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.State = BehaviourState.Started;
            b.Invoke(static x => x.Start());
        }
    }

    internal void RunFixedUpdate() => _fixedUpdate.Run(static b => b.FixedUpdate());

    internal void RunUpdate() => _update.Run(static b => b.Update());

    internal void RunLateUpdate() => _lateUpdate.Run(static b => b.LateUpdate());

    internal void BroadcastApplication(Action<Behaviour> hook) => _application.Run(hook, requireStarted: false);

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Removes what was destroyed this frame: disable and destroy hooks, then detachment.</summary>
    internal void ProcessDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                switch (obj)
                {
                    case SceneObject so:
                        DestroyTree(so);
                        var parent = so.Transform.Parent;
                        if (parent is not null && !parent.IsDestroyed) so.Transform.SetParent(null, false);
                        _roots.Remove(so);
                        break;
                    case Component c:
                        DestroyComponent(c);
                        c.SceneObject.DetachComponent(c);
                        break;
                }
            }
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        if (obj.Scene is null) return; // already removed (a child destroyed before its parent in the same frame)
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponent(c);
        obj.Detach();
    }

    private void DestroyComponent(Component c)
    {
        if (c is not Behaviour b) return;
        if (b.IsEnableHookOn) Disable(b);
        if (b.State != BehaviourState.Created) b.Invoke(static x => x.OnDestroy());
        _fixedUpdate.Remove(b);
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _application.Remove(b);
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static Hooks HooksOf(Type type) => s_hooks.GetOrAdd(type, static t => new Hooks(
        Overrides(t, nameof(Behaviour.FixedUpdate)),
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, nameof(Behaviour.OnApplicationQuit)) || Overrides(t, nameof(Behaviour.OnApplicationFocus)) ||
        Overrides(t, nameof(Behaviour.OnApplicationPause))));

    // Matched through the base definition, so a public overload of the same name (Update(float)) is not mistaken for the hook.
    private static bool Overrides(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m =>
            m.Name == name && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour));

    private readonly record struct Hooks(bool FixedUpdate, bool Update, bool LateUpdate, bool Application);

    /// <summary>Behaviours with one hook; iterated over a snapshot so hooks may add and remove behaviours.</summary>
    private sealed class HookList
    {
        private readonly List<Behaviour> _items = [];
        private Behaviour[] _snapshot = [];
        private bool _dirty;

        public void Add(Behaviour b) { _items.Add(b); _dirty = true; }

        public void Remove(Behaviour b) { if (_items.Remove(b)) _dirty = true; }

        public void Run(Action<Behaviour> hook, bool requireStarted = true)
        {
            if (_dirty)
            {
                _snapshot = _items.ToArray();
                _dirty = false;
            }
            foreach (var b in _snapshot)
            {
                if (b.IsDestroyed || !b.IsActiveAndEnabled || (requireStarted && !b.HasStarted)) continue;
                Guard.Run(hook, b);
            }
        }
    }
}
