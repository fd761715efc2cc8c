using ContentBuilder;
using TestSupport;

namespace Host.Tests.shell.boot;

/// <summary>
/// samples/game built by the content builder into a temporary folder, once per test class; a second build whose
/// GameMain prints another line is made on first use.
/// </summary>
public sealed class SampleContent : IDisposable
{
    private readonly TempFolder _folder = new();
    private string? _changed;

    public SampleContent() => Build(Repo.SampleGame, Path.Combine(_folder.Path, "first"));

    public string Output => Path.Combine(_folder.Path, "first");

    public string Server => ContentPaths.ServerFolder(Output);

    /// <summary>The package root an installation reads ("Assetbundles/Android" below it).</summary>
    public string PackageRoot => Path.Combine(Output, "package");

    /// <summary>The server folder of a build whose GameMain.Start prints "changed content started" too.</summary>
    public string ChangedServer
    {
        get
        {
            if (_changed is null)
            {
                var source = Path.Combine(_folder.Path, "changed-source");
                Repo.CopyTree(Repo.SampleGame, source);
                var main = Path.Combine(source, "LuaScripts", "GameMain.lua");
                File.WriteAllText(main, File.ReadAllText(main).Replace(
                    "print(\"sample game started\")", "print(\"sample game started\")\n    print(\"changed content started\")"));
                _changed = Path.Combine(_folder.Path, "changed");
                Build(source, _changed);
            }
            return ContentPaths.ServerFolder(_changed);
        }
    }

    private static void Build(string source, string output)
    {
        var result = ContentBuild.Run(source, output);
        if (!result.Succeeded) throw new InvalidOperationException("sample build failed: " + string.Join("; ", result.Errors));
    }

    public void Dispose() => _folder.Dispose();
}
