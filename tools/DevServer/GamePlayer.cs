namespace DevServer;

/// <summary>A player logged in to the development game server.</summary>
internal sealed class GamePlayer(int pid, long coins)
{
    public int Pid { get; } = pid;
    public long Coins { get; set; } = coins;
}
