using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the pointer state of each frame into UI events: enter and exit, down, up and click, potential drag,
/// begin drag after <see cref="DragThreshold"/> pixels, drag, end drag and scroll. Each event goes to the
/// nearest object, from the hit graphic up through its parents, that has a handler for it.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem _ui;
    private readonly PointerEventData _data = new();
    private bool _wasDown;
    private Vector2 _lastPosition;

    internal EventSystem(UISystem ui) => _ui = ui;

    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object under the pointer last frame, if any.</summary>
    public SceneObject? Hovered => _data.PointerEnter;

    internal void Process(InputState input)
    {
        var position = input.PointerPosition;
        _data.Delta = position - _lastPosition;
        _data.Position = position;
        _lastPosition = position;
        var hit = input.HasPointer ? _ui.RaycastAll(position).FirstOrDefault() : null;
        var target = hit?.SceneObject;
        _data.RaycastTarget = target;

        UpdateHover(target);

        if (input.PointerDown && !_wasDown) Press(target, position);
        else if (input.PointerDown && _wasDown) Drag(position);
        else if (!input.PointerDown && _wasDown) Release(target);
        _wasDown = input.PointerDown;

        if (input.ScrollDelta != Vector2.Zero && target is not null)
        {
            _data.ScrollDelta = input.ScrollDelta;
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(target), h => h.OnScroll(_data));
        }
    }

    /// <summary>The component that would take event <typeparamref name="T"/> for <paramref name="obj"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && c is Behaviour { IsActiveAndEnabled: true }) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Delivers one event to the handlers on one object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> deliver) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target)) return false;
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c is Behaviour { IsActiveAndEnabled: true })
            {
                delivered = true;
                Diagnostics.Guard.Run(deliver, handler);
            }
        }
        return delivered;
    }

    private void UpdateHover(SceneObject? target)
    {
        if (ReferenceEquals(_data.PointerEnter, target)) return;
        var old = _data.PointerEnter;
        _data.PointerEnter = target;
        var leaving = FindHandler<IPointerExitHandler>(old);
        var entering = FindHandler<IPointerEnterHandler>(target);
        // Moving between parts of one control is no exit and enter for that control.
        if (leaving is not null && ReferenceEquals(leaving, entering)) return;
        if (leaving is not null) Execute<IPointerExitHandler>(leaving, h => h.OnPointerExit(_data));
        if (entering is not null) Execute<IPointerEnterHandler>(entering, h => h.OnPointerEnter(_data));
    }

    private void Press(SceneObject? target, Vector2 position)
    {
        _data.PressPosition = position;
        _data.Button = PointerButton.Left;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        // The object that takes the press is the only one that can take the click: a press a child handles
        // itself never clicks an enclosing control.
        var down = FindHandler<IPointerDownHandler>(target);
        Execute<IPointerDownHandler>(down, h => h.OnPointerDown(_data));
        _data.PointerPress = down ?? FindHandler<IPointerClickHandler>(target);
        _data.PointerDrag = FindHandler<IDragHandler>(target);
        Execute<IInitializePotentialDragHandler>(FindHandler<IInitializePotentialDragHandler>(target), h => h.OnInitializePotentialDrag(_data));
    }

    private void Drag(Vector2 position)
    {
        if (_data.PointerDrag is null) return;
        if (!_data.Dragging && Vector2.Distance(position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            Execute<IBeginDragHandler>(_data.PointerDrag, h => h.OnBeginDrag(_data));
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero) Execute<IDragHandler>(_data.PointerDrag, h => h.OnDrag(_data));
    }

    private void Release(SceneObject? target)
    {
        var pressed = _data.PointerPress;
        Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(_data));
        var clickTarget = FindHandler<IPointerClickHandler>(target);
        if (_data.EligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, pressed))
            Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(_data));
        if (_data.Dragging) Execute<IEndDragHandler>(_data.PointerDrag, h => h.OnEndDrag(_data));
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
    }
}
