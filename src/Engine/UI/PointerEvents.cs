/*
 * Passes pointer input to UI components as one mutable PointerEventData, which records positions,
 * button, drag and click state and the objects involved. A component opts in to an event by
 * implementing its handler interface, whose single method receives that data. Handlers can mark
 * the data through Use, and later readers see the mark in Used.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Left is the zero value, so event data whose Button was never set reads as Left.
/// </summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer event carries: positions in screen pixels (y up) and the objects involved.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? RaycastTarget { get; set; }

    /// <summary>Camera of the pressed canvas; overlay canvases have none.</summary>
    public object? PressEventCamera => null;

    /// <summary>
    /// Starts false and has no way back, so an instance reused for another event still reads as
    /// used.
    /// </summary>
    public bool Used { get; private set; }

    /// <summary>
    /// Only sets the flag; it stops no delivery by itself, so callers must check Used.
    /// </summary>
    public void Use() => Used = true;
}

/// <summary>
/// Has no members; it gives the handler interfaces one common type to test or constrain against.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
