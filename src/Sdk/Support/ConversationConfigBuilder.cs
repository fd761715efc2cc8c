/*
 * Collects conversation settings through chained setters that return the same builder, until Build
 * copies them into a record.
 */
namespace Sdk.Support;

/// <summary>Builds a <see cref="ConversationConfig"/>.</summary>
public sealed class ConversationConfigBuilder
{
    private bool _alwaysShowHumanSupportButton;
    /// <summary>
    /// Needs an explicit start value: the enum begins at 1, so the field's default of 0 would name
    /// no intent.
    /// </summary>
    private ConversationIntent _intent = ConversationIntent.BOT_SUPPORT;
    private string? _welcomeMessage;

    public ConversationConfigBuilder SetAlwaysShowHumanSupportButtonInBotPage(bool always)
    {
        _alwaysShowHumanSupportButton = always;
        return this;
    }

    public ConversationConfigBuilder SetConversationIntent(ConversationIntent intent)
    {
        _intent = intent;
        return this;
    }

    public ConversationConfigBuilder SetWelcomeMessage(string message)
    {
        _welcomeMessage = message;
        return this;
    }

    /// <summary>
    /// Makes a new record per call, so later setter calls leave earlier results unchanged.
    /// </summary>
    public ConversationConfig Build() => new(_alwaysShowHumanSupportButton, _intent, _welcomeMessage);
}
