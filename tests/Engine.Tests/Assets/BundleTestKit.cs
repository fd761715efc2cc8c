using System.Diagnostics;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>A test world with a folder for bundle files, and a way to run the frames a load needs.</summary>
internal sealed class BundleTestKit : IDisposable
{
    public BundleTestKit()
    {
        World.World.BindMainThread();
        Folder = Directory.CreateTempSubdirectory("bundle-tests-").FullName;
    }

    public TestWorld World { get; } = new();

    public string Folder { get; }

    public string PathOf(string fileName) => System.IO.Path.Combine(Folder, fileName);

    /// <summary>Steps frames until <paramref name="task"/> completes (workers run meanwhile) and returns its result.</summary>
    public T Run<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the load did not complete");
            World.Step();
            Thread.Yield();
        }
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
