/*
 * Gathers user details through chained setters, where a later call overwrites the earlier value,
 * and copies them into a new record on Build.
 */
namespace Sdk.Support;

/// <summary>Builds a <see cref="UserConfig"/>.</summary>
public sealed class UserConfigBuilder
{
    private string? _userId;
    private string? _userTags;
    private string? _customData;

    public UserConfigBuilder SetUserId(string? userId)
    {
        _userId = userId;
        return this;
    }

    public UserConfigBuilder SetUserTags(string? tags)
    {
        _userTags = tags;
        return this;
    }

    public UserConfigBuilder SetCustomData(string? data)
    {
        _customData = data;
        return this;
    }

    /// <summary>
    /// A detail left unset, or set to null, reaches the record as null.
    /// </summary>
    public UserConfig Build() => new(_userId, _userTags, _customData);
}
