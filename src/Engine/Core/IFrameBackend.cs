namespace Engine.Core;

/// <summary>What a window backend does for the frame loop: feed input at the start of a frame, draw at its end.</summary>
public interface IFrameBackend
{
    /// <summary>Reads the window's pointer and keyboard into the world's input state.</summary>
    void PollInput(World world);

    /// <summary>Draws the frame.</summary>
    void Render(World world);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
}
