/*
 * A friend as FacebookOptions.Friends lists them; two are equal only when both Id and Name match.
 */
namespace Sdk.Facebook;

public sealed record FacebookFriend(string Id, string Name);
