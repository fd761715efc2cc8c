namespace DevServer;

/// <summary>
/// Message ids and field numbers of the sample game's game.proto (enum <c>game.MsgId</c> and the messages named
/// below); the sample's scripts read the same ids from that enum.
/// </summary>
public static class SampleProtocol
{
    public const int LoginRequest = 1001;
    public const int LoginReply = 1002;
    public const int SpinRequest = 1003;
    public const int SpinReply = 1004;

    /// <summary>Error code of a request whose "auth" does not name a logged-in player.</summary>
    public const int NotLoggedIn = 401;

    /// <summary>Columns times rows of the sample's board.</summary>
    public const int BoardSymbols = 15;

    public const int SymbolKinds = 6;

    // LoginReply: error_code 1, user_id 2, coins 3, nickname 4, token 5.
    internal const int LoginReplyErrorCode = 1, LoginReplyUserId = 2, LoginReplyCoins = 3, LoginReplyNickname = 4, LoginReplyToken = 5;

    // SpinRequest: bet 1.
    internal const int SpinRequestBet = 1;

    // SpinReply: symbols 1 (packed), win 2, coins 3.
    internal const int SpinReplySymbols = 1, SpinReplyWin = 2, SpinReplyCoins = 3;
}
