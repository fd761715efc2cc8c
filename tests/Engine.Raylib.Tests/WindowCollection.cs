namespace Engine.Raylib.Tests;

/// <summary>raylib has one window and one GL context per process: every test touching it runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "raylib window";
}
