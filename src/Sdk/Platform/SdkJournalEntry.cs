namespace Sdk.Platform;

/// <summary>One journaled call: the stand-in, the call, its arguments in call order (secrets already masked), and when.</summary>
public sealed record SdkJournalEntry(string Sdk, string Call, IReadOnlyList<KeyValuePair<string, object?>> Arguments, DateTimeOffset Time)
{
    public object? this[string argument] => Arguments.FirstOrDefault(a => a.Key == argument).Value;
}
