namespace ContentBuilder;

/// <summary>
/// The outcome of a build. On failure <see cref="Errors"/> says why. A problem in the sources changes nothing
/// in the output, since the sources are checked and every file is made in memory before the first write;
/// only a failed write (disk full, no permission) can stop a build part way.
/// </summary>
public sealed class BuildResult
{
    private BuildResult(IReadOnlyList<string> errors, IReadOnlyList<BuiltBundle> bundles, string? catalogHash,
        int filesWritten, int filesUnchanged)
    {
        Errors = errors;
        Bundles = bundles;
        CatalogHash = catalogHash;
        FilesWritten = filesWritten;
        FilesUnchanged = filesUnchanged;
    }

    public bool Succeeded => Errors.Count == 0;

    public IReadOnlyList<string> Errors { get; }

    /// <summary>Every bundle of every group, main group first.</summary>
    public IReadOnlyList<BuiltBundle> Bundles { get; }

    /// <summary>The version text of the main catalog ("MainCatalog.hash").</summary>
    public string? CatalogHash { get; }

    /// <summary>Output files written because they were new or different.</summary>
    public int FilesWritten { get; }

    /// <summary>Output files left alone because they already held the same bytes.</summary>
    public int FilesUnchanged { get; }

    internal static BuildResult Failed(IReadOnlyList<string> errors) => new(errors, [], null, 0, 0);

    internal static BuildResult Done(IReadOnlyList<BuiltBundle> bundles, string catalogHash, int written, int unchanged) =>
        new([], bundles, catalogHash, written, unchanged);
}
