namespace DevServer.Tests;

/// <summary>A temporary folder with a "content" folder to serve and room for files outside it.</summary>
internal sealed class TestFolder : IDisposable
{
    public TestFolder()
    {
        Top = Directory.CreateTempSubdirectory("devserver-tests-").FullName;
        Path = Directory.CreateDirectory(System.IO.Path.Join(Top, "content")).FullName;
    }

    public string Top { get; }

    /// <summary>The content folder.</summary>
    public string Path { get; }

    /// <summary>Writes <paramref name="length"/> reproducible bytes to <paramref name="relativePath"/> under <paramref name="folder"/>.</summary>
    public static byte[] WriteFile(string folder, string relativePath, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        var file = System.IO.Path.Join(folder, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    public byte[] WriteFile(string relativePath, int length, int seed = 1) => WriteFile(Path, relativePath, length, seed);

    public string CreateFolder(string name) => Directory.CreateDirectory(System.IO.Path.Join(Top, name)).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Top, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on an aborted reply; the temp folder is cleaned by the system later.
        }
    }
}
