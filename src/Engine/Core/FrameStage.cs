namespace Engine.Core;

/// <summary>The stages of one frame, in the order the frame loop runs them.</summary>
public enum FrameStage
{
    Input,
    PreUpdate,
    FixedUpdate,
    Update,
    LateUpdate,
    Layout,
    Render,
    EndOfFrame,
}
