namespace Sdk.Support;

/// <summary>A built conversation configuration; the default one has no setting changed.</summary>
public sealed record ConversationConfig(bool AlwaysShowHumanSupportButtonInBotPage, ConversationIntent Intent, string? WelcomeMessage);
