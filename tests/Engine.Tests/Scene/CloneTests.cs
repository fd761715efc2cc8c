/*
 * Checks what SceneObject.Instantiate carries over to a copy and what it leaves behind. The tests
 * build a small UI tree, clone part of it and compare the copy with the original. Holder supplies
 * one field for each way a value can be treated: references inside and outside the cloned tree, a
 * plain number and a read-only list.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Scene;

public sealed class CloneTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Holder : Behaviour
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public int Number;
        public readonly List<int> Own = [];
        public bool AwokeWithNumber;
        /// <summary>
        /// On the original, Awake runs inside AddComponent while Number is still 0, so this stores
        /// false. True on a copy therefore means that its own Awake ran after Number had been
        /// copied.
        /// </summary>
        protected internal override void Awake() => AwokeWithNumber = Number == 7;
    }

    [Fact]
    public void A_copy_keeps_fields_and_layout_remaps_inner_references_and_shares_no_events()
    {
        var outside = new SceneObject("outside");
        var parent = SceneObject.CreateUI("coins");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var icon = SceneObject.CreateUI("icon", parent.Transform);
        icon.RectTransform!.SizeDelta = new Vector2(30, 40);
        icon.RectTransform.AnchoredPosition = new Vector2(5, 6);
        var child = SceneObject.CreateUI("glow", icon.Transform);
        // Set on the child alone, so the copy can show that each object in the tree keeps its own
        // active flag.
        child.SetActive(false);
        var holder = icon.AddComponent<Holder>();
        holder.Inside = child;
        holder.Outside = outside;
        holder.Number = 7;
        holder.Own.Add(1);
        var button = icon.AddComponent<Button>();
        button.OnClick.AddListener(() => { });
        icon.AddComponent<Image>().Color = Engine.Assets.Color.Red;

        var copy = SceneObject.Instantiate(icon, parent.Transform);
        copy.Transform.LocalScale = Vector3.One;

        // The original and the copy are both children of coins.
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.Equal(new Vector2(30, 40), copy.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(5, 6), copy.RectTransform.AnchoredPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        var h = copy.GetComponent<Holder>()!;
        Assert.True(h.AwokeWithNumber);
        // Inside pointed into the cloned tree, so it must now lead to the copy's own child;
        // Outside was not cloned and stays the same object.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, h.Inside);
        Assert.False(h.Inside!.ActiveSelf);
        Assert.Same(outside, h.Outside);
        Assert.Empty(h.Own); // read-only fields are the copy's own
        // The listener added to the original must not fire from the copy's button.
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(Engine.Assets.Color.Red, copy.GetComponent<Image>()!.Color);
        Assert.Equal(4, copy.GetComponent<Image>()!.GetMesh().CurrentVertCount);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_whose_components_have_not_woken()
    {
        var icon = SceneObject.CreateUI("icon");
        icon.AddComponent<Holder>();
        icon.SetActive(false);
        var copy = SceneObject.Instantiate(icon);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Holder>()!.AwokeWithNumber);
        // Destroy marks the object at once, so cloning it fails within the same frame, before any
        // step removes it.
        Assert.Throws<InvalidOperationException>(() => { EngineObject.Destroy(icon); SceneObject.Instantiate(icon); });
    }
}
