using Engine.Animation.Tweens;
using Engine.Scene;

/// <summary>
/// Moves the logo's local height between <see cref="UpPosY"/> and <see cref="DownPosY"/> for as long as it lives,
/// one second each way with a sine ease-in. Main thread only.
/// </summary>
public sealed class LogoAnim : Behaviour
{
    /// <summary>Seconds of one leg.</summary>
    public const float LegSeconds = 1f;

    public float UpPosY;
    public float DownPosY;
    public LogoState logoState;

    protected override void Start() => logoState = LogoState.MoveUp;

    protected override void Update()
    {
        switch (logoState)
        {
            case LogoState.MoveUp: Move(UpPosY, LogoState.MoveDown); break;
            case LogoState.MoveDown: Move(DownPosY, LogoState.MoveUp); break;
        }
    }

    private void Move(float y, LogoState next)
    {
        logoState = LogoState.None;
        Transform.TweenLocalMoveY(y, LegSeconds).SetEase(Ease.InSine).OnComplete(() => logoState = next);
    }
}
