using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>Keys the host reacts to; the backend maps its own key codes to these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F12,
    Backquote,
}

/// <summary>
/// Pointer and keyboard state of the current frame, written by the window backend or a test driver before
/// the frame's input stage and read by the UI. Pointer positions are screen pixels with y growing upward.
/// </summary>
public sealed class InputState
{
    private readonly List<Action<World>> _consumers = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _down = [];

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool HasPointer { get; set; } = true;

    /// <summary>Keys pressed this frame; readable by every stage of the frame.</summary>
    public IReadOnlySet<Key> Pressed => _pressed;

    public bool IsPressed(Key key) => _pressed.Contains(key);

    public bool IsHeld(Key key) => _down.Contains(key);

    public void SetKey(Key key, bool down)
    {
        if (down && _down.Add(key)) _pressed.Add(key);
        if (!down) _down.Remove(key);
    }

    /// <summary>Registers a reader of the input, run every frame after the input is polled.</summary>
    public void AddConsumer(Action<World> consumer) => _consumers.Add(consumer);

    internal void Dispatch(World world)
    {
        foreach (var consumer in _consumers) consumer(world);
    }

    /// <summary>Forgets this frame's key presses and scrolling; the frame loop calls it when the frame ends.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        ScrollDelta = Vector2.Zero;
    }
}
