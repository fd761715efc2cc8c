/*
 * Builds a temporary folder tree, opens a world over it, binds that world to the constructing
 * thread and records log messages until disposal. The constructor itself creates the package and
 * outside folders but not the persistent one, so tests can watch folders appear there.
 */
using Engine.Core;
using Engine.Diagnostics;

namespace Host.Tests.shell.util;

/// <summary>A world whose persistent and package folders are separate, beside a folder outside both; logs are captured.</summary>
public sealed class FileFixture : IDisposable
{
    public FileFixture()
    {
        Root = Directory.CreateTempSubdirectory("host-files-").FullName;
        Persist = Path.Combine(Root, "persist");
        Package = Path.Combine(Root, "package");
        Outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Outside);
        World = new World(new WorldOptions { Clock = new ManualClock(), PersistentDataPath = Persist, PackagePath = Package });
        World.BindMainThread();
        Log.MessageReceived += OnLog;
    }

    public string Root { get; }
    public string Persist { get; }
    public string Package { get; }
    public string Outside { get; }
    public World World { get; }
    public List<(string Text, LogType Type)> Logs { get; } = [];

    public string P(params string[] parts) => Path.Combine([Persist, .. parts]);

    public string Write(string path, string text)
    {
        // WriteAllText does not create folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private void OnLog(string message, string stack, LogType type) => Logs.Add((message, type));

    public void Dispose()
    {
        // Unsubscribing comes first, so messages logged while the world shuts down are not
        // recorded and the event no longer holds this fixture.
        Log.MessageReceived -= OnLog;
        World.Dispose();
        // An IOException, such as one from a file still open, leaves the folder behind without
        // failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
