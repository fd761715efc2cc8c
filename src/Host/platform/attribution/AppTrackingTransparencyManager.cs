using Engine.Scene;

namespace Kavrogame;

/// <summary>Tracking-transparency consent; nothing to ask on this platform, so its wake and start do nothing.</summary>
public sealed class AppTrackingTransparencyManager : Behaviour
{
}
