/*
 * Hands the Lua binding the engine surface that scripts work with, one call per type, naming
 * members by string. HostLuaRegistration runs it once, under its lock, before LuaManager creates
 * the first LuaEnv. The names are plain literals, so the compiler will not notice when an engine
 * member is renamed; the matching string has to change here too. LuaHelper binds function objects
 * only to methods exposed through the binding, so removing a method name can also break scripts
 * that create delegates from it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using LuaBinding;

namespace Kavrogame;

/// <summary>The engine types and members the scripts build screens with: objects, transforms, UI, vectors, colours, time.</summary>
public static class EngineLuaRegistration
{
    public static void Register()
    {
        LuaTypes.Register<Vector2>(LuaTypes.Constructor, "X", "Y");
        LuaTypes.Register<Vector3>(LuaTypes.Constructor, "X", "Y", "Z");
        LuaTypes.Register<Quaternion>(LuaTypes.Constructor, "X", "Y", "Z", "W", "Identity");
        LuaTypes.Register<Color>(LuaTypes.Constructor, "R", "G", "B", "A", "White", "Black", "Clear", "Red", "Green", "Blue", "Yellow", "Gray");
        LuaTypes.Register<Rect>(LuaTypes.Constructor, "X", "Y", "Width", "Height", "Center", "Size", "Contains");
        // The typeof form also accepts a static class, which C# does not allow as a type argument;
        // HostLuaRegistration passes LuaHelper the same way.
        LuaTypes.Register(typeof(Time), "DeltaTime", "UnscaledDeltaTime", "TimeScale", "FixedDeltaTime", "TimeSinceStartup",
            "UnscaledTime", "RealtimeSinceStartup", "FrameCount");

        LuaTypes.Register<EngineObject>("Name", "IsDestroyed", "IsAlive", "Destroy");
        // AddMissingComponent is absent from this list because it is an extension method of
        // LuaHelper, which HostLuaRegistration registers separately.
        LuaTypes.Register<SceneObject>(LuaTypes.Constructor, "Name", "Transform", "RectTransform", "ActiveSelf", "ActiveInHierarchy",
            "SetActive", "AddComponent", "GetComponent", "Find", "Create", "CreateUI", "DontDestroyOnLoad", "HideFlags", "Tag", "Layer");
        LuaTypes.Register<HideFlags>();
        LuaTypes.Register<Component>("SceneObject", "Transform", "Name");
        LuaTypes.Register<Behaviour>("Enabled", "IsActiveAndEnabled");
        LuaTypes.Register<Transform>("Parent", "ChildCount", "GetChild", "LocalPosition", "LocalRotation", "LocalScale",
            "LocalEulerAngles", "Position", "Rotation", "LossyScale", "SetParent", "Find", "GetSiblingIndex", "SetSiblingIndex",
            "SetAsFirstSibling", "SetAsLastSibling", "TransformPoint", "InverseTransformPoint", "IsChildOf");
        LuaTypes.Register<RectTransform>("AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition", "AnchoredPosition3D",
            "OffsetMin", "OffsetMax", "Rect", "Size", "SetSizeWithCurrentAnchors");
        LuaTypes.Register<RectTransform.Axis>();

        LuaTypes.Register<Canvas>("SortingOrder", "ScaleFactor");
        LuaTypes.Register<CanvasGroup>("Alpha", "Interactable", "BlocksRaycasts");
        LuaTypes.Register<Graphic>("Color", "RaycastTarget", "SetVerticesDirty");
        // FillAmount and FillMethod, which ProgressThumb reads from an Image, are not named here,
        // so this call does not offer them to scripts.
        LuaTypes.Register<Image>("Sprite", "PreserveAspect", "SetNativeSize");
        LuaTypes.Register<Text>("Value", "Font", "FontSize", "Alignment", "HorizontalOverflow", "LineSpacing", "PreferredWidth", "PreferredHeight");
        LuaTypes.Register<TextAnchor>();
        LuaTypes.Register<HorizontalWrapMode>();
        LuaTypes.Register<Selectable>("Interactable");
        LuaTypes.Register<Button>("OnClick");
        LuaTypes.Register<UIEvent>("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke");
        LuaTypes.Register<Sprite>("Texture", "Rect");
        LuaTypes.Register<Texture2D>("Width", "Height");
        LuaTypes.Register<Font>("Name");
    }
}
