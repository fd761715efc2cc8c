/*
 * Turns a content source folder into bundles, catalogs and a version file for the server and the
 * shipped package. Run guards the call and turns I/O failures into a failed result, while RunCore
 * works in fixed stages: read the build file, scan the sources into assets, generate the script
 * archive and descriptor set, pack each bundle, make the catalogs, then write. A stage that fails
 * ends the build with its errors, and nothing is written until the stages before the writing have
 * passed. The class has no fields: the stages pass their results on through locals of RunCore,
 * mostly dictionaries keyed by bundle name with ordinal comparison.
 */
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Engine.Assets.Bundles;
using Host.Bundles.Catalog;

namespace ContentBuilder;

/// <summary>
/// Builds a content source folder (with its build file "content.json") into the bundle server's files
/// (OUT/server/Android) and the package copy the App ships (OUT/package/Assetbundles/Android).
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// Runs one build. Problems in the sources come back as <see cref="BuildResult.Errors"/>; every output file is
    /// made in memory first, so such a failure leaves the output folder as it was. Unchanged sources give
    /// identical files, and files that already hold the right bytes are not rewritten.
    /// </summary>
    public static BuildResult Run(string sourceFolder, string outputFolder, IProgress<BuildProgress>? progress = null,
        ContentBuildOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        options ??= new ContentBuildOptions();
        try
        {
            return RunCore(Path.GetFullPath(sourceFolder), Path.GetFullPath(outputFolder), progress, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The try spans reading, building and writing alike. After a failed write the files
            // already written stay, and the result reports no bundles and zero counts.
            return BuildResult.Failed([e.Message]);
        }
    }

    private static BuildResult RunCore(string source, string output, IProgress<BuildProgress>? progress, ContentBuildOptions options)
    {
        if (!Directory.Exists(source)) return BuildResult.Failed([$"{source}: source folder not found"]);
        if (File.Exists(output)) return BuildResult.Failed([$"{output}: the output folder is a file"]);

        var errors = new List<string>();
        var definition = BuildFile.Read(source, errors);
        // Succeeded only means an empty error list, so Read has to add at least one error whenever
        // it returns null; otherwise this result would pass for a success.
        if (definition is null) return BuildResult.Failed(errors);

        // One step for the scan, one each for the optional archive and descriptor set, one per
        // bundle, and two for catalogs and writing: with both sections and three bundles that is 1
        // + 1 + 1 + 3 + 2 = 8. A new steps.Next call needs a matching change here.
        var steps = new StepCounter(progress, 1 + (definition.Scripts is null ? 0 : 1) + (definition.Protos is null ? 0 : 1)
            + definition.Bundles.Count + 2);

        steps.Next("scanning sources");
        var sources = Scan(source, definition, errors, out var scriptFiles, out var protoFiles);
        if (errors.Count > 0) return BuildResult.Failed(errors);

        // Assets the build makes itself, by the name of the bundle that carries them. They must be
        // complete before the bundle loop, which packs them with the files from the scan.
        var generated = new Dictionary<string, List<(string Path, byte[] Bytes)>>(StringComparer.Ordinal);
        if (definition.Scripts is { } scripts)
        {
            steps.Next($"script archive ({scriptFiles.Count} scripts)");
            var archive = BuildScriptArchive(scripts.Folder, scriptFiles, options);
            Generated(generated, scripts.Bundle).Add((ContentPaths.ScriptArchivePath, archive));
        }
        if (definition.Protos is { } protos)
        {
            steps.Next($"descriptor set ({protoFiles.Count} .proto files)");
            var protoc = Protoc.Find(options.ProtocPath, out var findError);
            var descriptors = protoc is null
                ? null
                : Protoc.Compile(protoc, Path.Combine(source, protos.Folder), protoFiles.Select(f => f.FullPath).ToList(),
                    options.ProtocTimeout, out findError);
            if (descriptors is null) return BuildResult.Failed([findError!]);
            Generated(generated, protos.Bundle).Add((ContentPaths.DescriptorSetPath, descriptors));
        }

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var built = new List<BuiltBundle>();
        foreach (var bundle in definition.Bundles)
        {
            steps.Next($"bundle {bundle.Name} (group {bundle.GroupId})");
            var bytes = BuildBundle(bundle, sources[bundle.Name], generated.GetValueOrDefault(bundle.Name), errors);
            // BuildBundle has already put the reason in errors. Carrying on lets one run report
            // bad files from several bundles, and the check after the loop stops before anything
            // is written.
            if (bytes is null) continue;
            files[bundle.Name] = bytes;
            // Hash, size and CRC come from the finished bytes, the same array that is written
            // later, so the catalogs match the files. The count adds both origins: 5 scanned files
            // and 2 generated assets give 7.
            built.Add(new BuiltBundle(bundle.Name, bundle.GroupId, ContentHash.Of(bytes), bytes.LongLength,
                Crc32.HashToUInt32(bytes), sources[bundle.Name].Count + (generated.GetValueOrDefault(bundle.Name)?.Count ?? 0)));
        }
        if (errors.Count > 0) return BuildResult.Failed(errors);

        steps.Next("catalogs and mappings");
        var records = CatalogSet.Build(definition, built, sources, generated);

        steps.Next("writing output");
        var writer = new OutputWriter();
        var server = ContentPaths.ServerFolder(output);
        var package = ContentPaths.PackageFolder(output);
        // Bundles first and the version file last: a host that polls during a build sees the new version
        // only once everything it names is in place.
        foreach (var bundle in built) writer.Write(Path.Combine(server, bundle.Name), files[bundle.Name]);
        foreach (var (name, bytes) in records.ServerFiles) writer.Write(Path.Combine(server, name), bytes);
        writer.Write(Path.Combine(server, ContentPaths.MainCatalogHashName), records.CatalogHashBytes);
        // The package carries only the main group's bundles, because its catalog lists just those
        // as in the package; bundles of other groups go to the server folder alone. The order
        // repeats the server's: bundles, records, version file.
        foreach (var bundle in built.Where(b => b.GroupId == ContentNames.MainGroupId))
            writer.Write(Path.Combine(package, bundle.Name), files[bundle.Name]);
        foreach (var (name, bytes) in records.PackageFiles) writer.Write(Path.Combine(package, name), bytes);
        writer.Write(Path.Combine(package, ContentPaths.MainCatalogHashName), records.CatalogHashBytes);
        steps.Done();

        return BuildResult.Done(built, records.CatalogHash, writer.Written, writer.Unchanged);
    }

    /// <summary>
    /// Returns the dictionary's own list, made on first use, so an Add on the result is enough. If
    /// scripts and protos name the same bundle, they share one list.
    /// </summary>
    private static List<(string, byte[])> Generated(Dictionary<string, List<(string, byte[])>> generated, string bundle)
    {
        if (!generated.TryGetValue(bundle, out var list)) generated[bundle] = list = [];
        return list;
    }

    /// <summary>The assets of every bundle; the script and .proto files come back apart.</summary>
    private static Dictionary<string, List<SourceAsset>> Scan(string source, BuildDefinition definition, List<string> errors,
        out List<(string Relative, string FullPath)> scriptFiles, out List<(string Relative, string FullPath)> protoFiles)
    {
        // Which bundle (or generated asset) took each file, so no file lands in two places.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        scriptFiles = [];
        protoFiles = [];
        if (definition.Scripts is { } scripts)
        {
            scriptFiles = SourceScanner.ListFiles(source, scripts.Folder, ".lua");
            if (scriptFiles.Count == 0) errors.Add($"scripts folder \"{scripts.Folder}\" holds no .lua files");
            // Claimed before any bundle is scanned, so a bundle folder that overlaps the scripts
            // folder gets an error for these files instead of shipping them a second time as plain
            // assets.
            foreach (var file in scriptFiles) owners[file.FullPath] = "the script archive";
        }
        if (definition.Protos is { } protos)
        {
            protoFiles = SourceScanner.ListFiles(source, protos.Folder, ".proto");
            if (protoFiles.Count == 0) errors.Add($"protos folder \"{protos.Folder}\" holds no .proto files");
            foreach (var file in protoFiles) owners[file.FullPath] = "the descriptor set";
        }

        var result = new Dictionary<string, List<SourceAsset>>(StringComparer.Ordinal);
        foreach (var bundle in definition.Bundles)
        {
            var assets = new List<SourceAsset>();
            // Starts with every path in "dataTypes"; each one packed from the bundle's folders is
            // taken out below, and what is left is reported after the loop.
            var dataFiles = new HashSet<string>(bundle.DataTypes.Keys, StringComparer.Ordinal);
            result[bundle.Name] = assets;
            foreach (var folder in bundle.Folders)
            {
                foreach (var (relative, full) in SourceScanner.ListFiles(source, folder))
                {
                    if (SourceScanner.CheckAssetPath(relative) is { } pathError)
                    {
                        errors.Add(pathError);
                        continue;
                    }
                    if (owners.TryGetValue(full, out var owner))
                    {
                        errors.Add($"{relative} is in bundle \"{bundle.Name}\" and in {owner}");
                        continue;
                    }
                    owners[full] = $"bundle \"{bundle.Name}\"";
                    var assetPath = SourceScanner.AssetPath(relative);
                    // Checked whether or not the build has scripts or protos, so these two paths
                    // stay reserved for generated assets.
                    if (assetPath is ContentPaths.ScriptArchivePath or ContentPaths.DescriptorSetPath)
                    {
                        errors.Add($"{relative} has the asset path of a generated asset ({assetPath})");
                        continue;
                    }
                    // A path listed in "dataTypes" wins over the kind that KindOf would give, and
                    // carries its record type with it. The lookup is by source path, not by asset
                    // path.
                    assets.Add(bundle.DataTypes.TryGetValue(relative, out var dataType)
                        ? new SourceAsset(assetPath, full, AssetKindNames.Data, dataType)
                        : new SourceAsset(assetPath, full, SourceScanner.KindOf(relative, bundle.Images)));
                    dataFiles.Remove(relative);
                }
            }
            foreach (var missing in dataFiles.Order(StringComparer.Ordinal))
                errors.Add($"bundle \"{bundle.Name}\": \"dataTypes\" names \"{missing}\", which is not a file of its folders");
        }
        return result;
    }

    private static byte[] BuildScriptArchive(string folder, List<(string Relative, string FullPath)> files, ContentBuildOptions options)
    {
        // Keys are module paths below the scripts folder: "Common/Main.lua" for the module "Common.Main".
        var entries = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
        // The cut drops the folder and its slash: with the folder "Scripts" (7 characters),
        // "Scripts/Common/Main.lua" is cut at 8 and leaves "Common/Main.lua". The folder must
        // therefore be the exact prefix of each relative path, without a trailing slash.
        foreach (var (relative, full) in files)
            entries.Add(relative[(folder.Length + 1)..], ScriptScrambler.Apply(File.ReadAllBytes(full), options.ScriptKeys));
        return ScriptArchive.Encode(entries);
    }

    /// <summary>
    /// Packs the generated assets and then the scanned files into one bundle, or returns null if
    /// any file fails its check. A bad file doesn't end the loop, so errors gets a message for each
    /// one; the partly filled writer is then dropped.
    /// </summary>
    private static byte[]? BuildBundle(BundleDefinition bundle, List<SourceAsset> assets, List<(string Path, byte[] Bytes)>? generated,
        List<string> errors)
    {
        var writer = new AssetBundleWriter(bundle.Name);
        foreach (var (path, bytes) in generated ?? []) writer.AddText(path, bytes);
        var ok = true;
        foreach (var asset in assets)
        {
            var data = File.ReadAllBytes(asset.FilePath);
            if (CheckData(asset, data) is { } error)
            {
                errors.Add(error);
                ok = false;
                continue;
            }
            switch (asset.Kind)
            {
                case AssetKindNames.Texture: writer.AddTexture(asset.AssetPath, data); break;
                case AssetKindNames.Sprite: writer.AddSprite(asset.AssetPath, data); break;
                case AssetKindNames.Font: writer.AddFont(asset.AssetPath, data); break;
                case AssetKindNames.Template: writer.Add(asset.AssetPath, AssetKindNames.Template, data); break;
                case AssetKindNames.Data: writer.AddData(asset.AssetPath, asset.DataType!, Encoding.UTF8.GetString(data)); break;
                default: writer.AddText(asset.AssetPath, data); break;
            }
        }
        return ok ? writer.ToArray() : null;
    }

    /// <summary>Catches data the engine would refuse at load time, so the build names the file instead.</summary>
    private static string? CheckData(SourceAsset asset, byte[] data)
    {
        // Runs first, so no oversized file reaches the parsers below. Kinds without a case in the
        // switch get only this check.
        if (data.LongLength > BundleFormat.MaxEntryBytes) return $"{asset.FilePath}: larger than a bundle entry may be";
        switch (asset.Kind)
        {
            case AssetKindNames.Texture or AssetKindNames.Sprite:
                using (var stream = new MemoryStream(data, writable: false))
                {
                    // Reads only the image's properties, not its pixels; null means that no known
                    // format was recognised.
                    if (StbImageSharp.ImageInfo.FromStream(stream) is null) return $"{asset.FilePath}: not a PNG or JPEG image";
                }
                break;
            case AssetKindNames.Template:
                try
                {
                    using var _ = JsonDocument.Parse(data);
                }
                catch (JsonException e)
                {
                    return $"{asset.FilePath}: not valid template JSON: {e.Message}";
                }
                break;
            case AssetKindNames.Data:
                // Read as the engine will read it, so a record it would refuse fails the build instead.
                try
                {
                    // A null type would make Deserialize throw ArgumentNullException, which the
                    // ArgumentException filter below turns into an error for this file.
                    var type = DataTypeRegistry.Default.Find(asset.DataType!)!;
                    if (JsonSerializer.Deserialize(data, type, DataTypeRegistry.Default.SerializerOptions) is null)
                        return $"{asset.FilePath}: the JSON is null, not a {asset.DataType}";
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
                {
                    return $"{asset.FilePath}: not a {asset.DataType}: {e.Message}";
                }
                break;
        }
        return null;
    }
}
