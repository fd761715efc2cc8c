namespace Sdk.DebugConsole;

/// <summary>One entry of an options page: a label and what pressing it does.</summary>
public sealed record DebugOption(string Name, Action Run);

/// <summary>A page of options that a part of the host adds to the debug console.</summary>
public interface IDebugOptionsPage
{
    string Title { get; }

    IEnumerable<DebugOption> Options { get; }
}
