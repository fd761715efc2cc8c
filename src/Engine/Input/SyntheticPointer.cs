using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>Drives the pointer of a world frame by frame, for tests and scripted runs.</summary>
public sealed class SyntheticPointer(World world)
{
    /// <summary>Presses at <paramref name="position"/> for one frame and releases on the next.</summary>
    public void Click(Vector2 position)
    {
        world.Input.PointerPosition = position;
        world.Input.PointerDown = true;
        world.Loop.Step();
        world.Input.PointerDown = false;
        world.Loop.Step();
    }

    public void MoveTo(Vector2 position)
    {
        world.Input.PointerPosition = position;
        world.Loop.Step();
    }

    public void Press(Vector2 position)
    {
        world.Input.PointerPosition = position;
        world.Input.PointerDown = true;
        world.Loop.Step();
    }

    public void Release()
    {
        world.Input.PointerDown = false;
        world.Loop.Step();
    }
}
