namespace Sdk.Push;

/// <summary>The push SDK's default application object.</summary>
public sealed class PushApp(string name)
{
    public string Name { get; } = name;
}
