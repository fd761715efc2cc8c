using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Animation.Skeletal;

/// <summary>
/// A skeleton drawn on a canvas: each slot's attachment is a quad placed by its bone, tinted by the graphic's
/// and the slot's colour. Built from <see cref="SkeletonDataAsset"/> when the graphic wakes (or when the asset
/// is set later), starting <see cref="StartingAnimation"/> on track 0. Every frame it advances its animation
/// state by the scaled frame time times <see cref="TimeScale"/> and poses the skeleton. The skeleton's origin
/// is the rectangle's pivot; y goes up.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonDataAsset? _dataAsset;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private float _timeScale = 1f;
    private bool _awoken;

    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _dataAsset;
        set
        {
            if (ReferenceEquals(_dataAsset, value)) return;
            _dataAsset = value;
            if (_awoken) Initialize(overwrite: true);
        }
    }

    /// <summary>The animation set on track 0 when the skeleton is built; "" for none.</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; }

    /// <summary>Multiplies the time this graphic's state advances by each frame.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite");
    }

    /// <summary>The posed instance, or null before a data asset is set.</summary>
    public Skeleton? Skeleton => _skeleton;

    public AnimationState? AnimationState => _state;

    public override Texture2D? MainTexture => _dataAsset?.Texture;

    /// <summary>
    /// Builds the skeleton and its state from the data asset (again with <paramref name="overwrite"/>), sets the
    /// starting animation on track 0 and poses its first frame.
    /// </summary>
    public void Initialize(bool overwrite = false)
    {
        if (_skeleton is not null && !overwrite) return;
        _skeleton = null;
        _state = null;
        SetVerticesDirty();
        if (_dataAsset is null) return;
        _skeleton = new Skeleton(_dataAsset.Data);
        _state = new AnimationState(_dataAsset.Data);
        if (StartingAnimation.Length > 0)
        {
            if (_dataAsset.Data.FindAnimation(StartingAnimation) is { } start) _state.SetAnimation(0, start, StartingLoop);
            else Log.Error($"skeleton {_dataAsset.Name}: no starting animation {StartingAnimation}");
        }
        Update(0f);
    }

    /// <summary>Advances the state by <paramref name="deltaTime"/> seconds (times <see cref="TimeScale"/>), applies it and places the bones.</summary>
    public void Update(float deltaTime)
    {
        if (_state is null || _skeleton is null) return;
        _state.Update(deltaTime * _timeScale);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected internal override void Awake()
    {
        base.Awake();
        _awoken = true;
        Initialize();
    }

    protected internal override void Update() => Update(Time.DeltaTime);

    protected internal override void OnCloned(Component source, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        base.OnCloned(source, map);
        // A copy poses a skeleton of its own.
        _skeleton = null;
        _state = null;
        _awoken = false;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_skeleton is null || _dataAsset is null) return;
        var tint = Color;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var slot in _skeleton.Slots)
        {
            if (slot.Data.Attachment is not { } a) continue;
            var c = slot.Color;
            var color = new Color(tint.R * c.R, tint.G * c.G, tint.B * c.B, tint.A * c.A).ToColor32();
            var uv = new Rect(0, 0, 1, 1);
            if (_dataAsset.Sprites.TryGetValue(a.Sprite, out var sprite)) uv = sprite.UvRect;
            else if (_dataAsset.Texture is not null) continue; // not on the atlas: drawing the whole atlas would be wrong
            var local = Matrix3x2.CreateRotation(a.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(a.X, a.Y) * slot.Bone.WorldTransform;
            float hw = a.Width / 2, hh = a.Height / 2;
            corners[0] = Vector2.Transform(new Vector2(-hw, -hh), local);
            corners[1] = Vector2.Transform(new Vector2(-hw, hh), local);
            corners[2] = Vector2.Transform(new Vector2(hw, hh), local);
            corners[3] = Vector2.Transform(new Vector2(hw, -hh), local);
            quad[0] = new UIVertex(new Vector3(corners[0], 0), color, new Vector2(uv.XMin, uv.YMin));
            quad[1] = new UIVertex(new Vector3(corners[1], 0), color, new Vector2(uv.XMin, uv.YMax));
            quad[2] = new UIVertex(new Vector3(corners[2], 0), color, new Vector2(uv.XMax, uv.YMax));
            quad[3] = new UIVertex(new Vector3(corners[3], 0), color, new Vector2(uv.XMax, uv.YMin));
            vh.AddQuad(quad);
        }
    }
}
