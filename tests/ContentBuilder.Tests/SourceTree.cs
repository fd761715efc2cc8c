using System.Text;

using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>A small content source written file by file into a temporary folder.</summary>
public sealed class SourceTree : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Path => System.IO.Path.Combine(_folder.Path, "src");

    public string Output => System.IO.Path.Combine(_folder.Path, "out");

    public SourceTree Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceTree Write(string relative, byte[] bytes)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    /// <summary>A build file with one main-group bundle "main" over the folder "Data" and the given further groups (JSON).</summary>
    public SourceTree WithMainBundle(string extraGroups = "")
    {
        Write("Data/readme.txt", "hello");
        return Write("content.json", $$"""{ "groups": [ { "id": "0", "bundles": [ { "name": "main", "folders": ["Data"] } ] } {{extraGroups}} ] }""");
    }

    public BuildResult Build(ContentBuildOptions? options = null) => ContentBuild.Run(Path, Output, null, options);

    public void Dispose() => _folder.Dispose();
}
