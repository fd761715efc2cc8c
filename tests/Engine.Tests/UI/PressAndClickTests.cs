/*
 * Runs one press, move and release per table row and checks which object, if any, records a click.
 * The rows agree with two lookups that climb from the object hit towards the canvas: the press
 * goes to the nearest down handler, or to the nearest click handler if there is none, and the
 * release picks the nearest click handler. A click happens when both give the same object. MakeBox
 * attaches the handlers a row asks for, and the recorders share one list.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

using TestSupport;

namespace Engine.Tests.UI;

/// <summary>
/// Canvas > Outer (400x400 at the screen centre, always a click handler) > Inner (100x100 at the centre),
/// and Other (a click handler beside Outer). The object that takes the press is the only one that can click.
/// </summary>
public sealed class PressAndClickTests : IDisposable
{
    /// <summary>
    /// Inner covers x 590 to 690 and y 310 to 410 and lies in front of Outer, so this point hits
    /// Inner first.
    /// </summary>
    private static readonly Vector2 s_inner = new(640, 360);
    /// <summary>
    /// Inside Outer, which begins at x = 440, but left of Inner.
    /// </summary>
    private static readonly Vector2 s_outerOnly = new(500, 360);
    /// <summary>
    /// Other is 200 wide and centred 400 to the right of the screen centre, so it covers x 940 to
    /// 1140, clear of Outer's edge at 840.
    /// </summary>
    private static readonly Vector2 s_other = new(1040, 360);
    private static readonly Vector2 s_nothing = new(100, 100);

    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Bits, so that one box can have both handlers. Public because the public Row exposes it.
    /// </summary>
    [Flags]
    public enum Handlers { None = 0, Down = 1, Click = 2 }

    public sealed record Row(string Name, Handlers Outer, Handlers Inner, Vector2 PressAt, Vector2 ReleaseAt, string? Clicked)
    {
        /// <summary>
        /// The test runner shows this text for the row, so a failure names its case.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Row> Rows => new()
    {
        new("inner without handlers: the enclosing control clicks", Handlers.None, Handlers.None, s_inner, s_inner, "Outer"),
        new("inner takes the press with only a down handler: nothing clicks", Handlers.None, Handlers.Down, s_inner, s_inner, null),
        new("inner with down and click handlers clicks itself", Handlers.None, Handlers.Down | Handlers.Click, s_inner, s_inner, "Inner"),
        new("inner with only a click handler clicks itself", Handlers.None, Handlers.Click, s_inner, s_inner, "Inner"),
        new("inner takes the press, release on the outer control: nothing clicks", Handlers.None, Handlers.Down, s_inner, s_outerOnly, null),
        new("press on the outer control, release over a plain inner: the outer clicks", Handlers.None, Handlers.None, s_outerOnly, s_inner, "Outer"),
        new("press on the outer control, release over a clickable inner: nothing clicks", Handlers.None, Handlers.Click, s_outerOnly, s_inner, null),
        new("press on the outer control, release on another control: nothing clicks", Handlers.None, Handlers.None, s_outerOnly, s_other, null),
        new("press on the outer control, release over nothing: nothing clicks", Handlers.None, Handlers.None, s_outerOnly, s_nothing, null),
        new("outer down handler takes the press from a clickable inner: nothing clicks", Handlers.Down, Handlers.Click, s_inner, s_inner, null),
        new("outer with down and click handlers, plain inner: the outer clicks", Handlers.Down, Handlers.None, s_inner, s_inner, "Outer"),
        new("press over nothing, release on a control: nothing clicks", Handlers.None, Handlers.None, s_nothing, s_other, null),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Only_the_object_that_took_the_press_can_click(Row row)
    {
        var clicks = new List<string>();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // Click is added whatever the row says, so None for Outer still leaves it clickable.
        var outer = MakeBox("Outer", canvas.Transform, new Vector2(400, 400), Vector2.Zero, row.Outer | Handlers.Click, clicks);
        MakeBox("Inner", outer.Transform, new Vector2(100, 100), Vector2.Zero, row.Inner, clicks);
        MakeBox("Other", canvas.Transform, new Vector2(200, 200), new Vector2(400, 0), Handlers.Click, clicks);
        var pointer = new SyntheticPointer(_t.World);
        _t.Step(); // layout places the canvas

        pointer.Press(row.PressAt);
        // Moving before the release makes the object at ReleaseAt, not the one pressed, the one
        // under the pointer when the button goes up.
        pointer.MoveTo(row.ReleaseAt);
        pointer.Release();

        // Comparing the whole list also catches a second click or one on the wrong object; null
        // stands for no click.
        Assert.Equal(row.Clicked is null ? [] : [row.Clicked], clicks);
    }

    private static SceneObject MakeBox(string name, Transform parent, Vector2 size, Vector2 position, Handlers handlers, List<string> clicks)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = position;
        obj.AddComponent<Image>();
        if (handlers.HasFlag(Handlers.Down)) obj.AddComponent<PressTaker>();
        if (handlers.HasFlag(Handlers.Click)) obj.AddComponent<ClickRecorder>().Clicks = clicks;
        return obj;
    }

    /// <summary>
    /// The empty handler is enough: having one is what makes the object take the press.
    /// </summary>
    private sealed class PressTaker : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) { }
    }

    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Set by MakeBox right after the component is added, before any pointer event can reach
        /// it.
        /// </summary>
        public List<string>? Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks!.Add(SceneObject.Name);
    }
}
