using System.IO.Compression;
using System.Text.Json;

using TestSupport;

namespace ContentBuilder.Tests;

/// <summary>samples/game built once into a temporary folder, shared by the tests of one class.</summary>
public sealed class SampleBuild : IDisposable
{
    private readonly TempFolder _folder = new();

    public SampleBuild()
    {
        Progress = [];
        Result = ContentBuild.Run(Repo.SampleGame, _folder.Path, new ListProgress(Progress));
        if (!Result.Succeeded) throw new InvalidOperationException("sample build failed: " + string.Join("; ", Result.Errors));
    }

    public BuildResult Result { get; }

    public List<BuildProgress> Progress { get; }

    public string Output => _folder.Path;

    public string Server => ContentPaths.ServerFolder(Output);

    public string Package => ContentPaths.PackageFolder(Output);

    /// <summary>The bytes of an asset inside a bundle file, read straight from the zip archive.</summary>
    public static byte[] AssetData(string bundleFile, string assetPath)
    {
        using var zip = ZipFile.OpenRead(bundleFile);
        var entry = zip.GetEntry("data/" + assetPath) ?? throw new InvalidOperationException($"{assetPath} not in {bundleFile}");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The asset paths a bundle file's manifest lists.</summary>
    public static List<string> ManifestPaths(string bundleFile)
    {
        using var zip = ZipFile.OpenRead(bundleFile);
        using var stream = zip.GetEntry("manifest.json")!.Open();
        using var doc = JsonDocument.Parse(stream);
        return doc.RootElement.GetProperty("assets").EnumerateArray().Select(a => a.GetProperty("path").GetString()!).ToList();
    }

    public void Dispose() => _folder.Dispose();

}
