using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace TestSupport;

/// <summary>Where a UI rectangle sits, and a click on it through the world's pointer path.</summary>
public static class UiPointer
{
    /// <summary>The centre of <paramref name="target"/> in the UI's coordinates (y grows upward).</summary>
    public static Vector2 Centre(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>Presses the centre of <paramref name="target"/> for one frame and releases on the next.</summary>
    public static void Click(World world, RectTransform target) => new SyntheticPointer(world).Click(Centre(target));
}
