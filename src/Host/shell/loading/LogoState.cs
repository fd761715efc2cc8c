/// <summary>The leg <see cref="LogoAnim"/> starts next; <see cref="None"/> while a leg runs.</summary>
public enum LogoState
{
    None = 0,
    MoveUp = 1,
    MoveDown = 2,
}
