namespace Engine.Tasks;

/// <summary>A wait polled once per frame at the update stage.</summary>
public interface IFrameWait
{
    /// <summary>Tests the wait; true when it is over (completed, failed or cancelled) and is to be dropped.</summary>
    bool Poll();
}
