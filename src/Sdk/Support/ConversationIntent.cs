namespace Sdk.Support;

/// <summary>Where a support conversation starts.</summary>
public enum ConversationIntent
{
    BOT_SUPPORT = 1,
    HUMAN_SUPPORT = 2,
}
