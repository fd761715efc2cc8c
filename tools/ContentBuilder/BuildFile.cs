/*
 * Turns content.json into a BuildDefinition, gathering as many problems as it can in one pass
 * instead of stopping at the first. Read loads the JSON and passes it to Check, which validates
 * groups and their bundles, then the dependencies and the generated assets, since those can name
 * any bundle in the file. The helpers add a message to the shared error list and return null for a
 * part that cannot be used. Read compares the list's length before and after to decide whether the
 * definition may be handed out.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets.Bundles;
using Kavrogame.Addresssables;

namespace ContentBuilder;

/// <summary>Reads and checks the build file of a content source folder.</summary>
internal static class BuildFile
{
    public const string FileName = "content.json";

    /// <summary>
    /// An unknown member raises a JsonException, so a misspelt name is reported instead of being
    /// silently ignored. Comments and trailing commas are accepted because people write this file
    /// by hand.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The checked definition, or null with every problem found added to <paramref name="errors"/>.</summary>
    public static BuildDefinition? Read(string sourceFolder, List<string> errors)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
        {
            errors.Add($"{path}: build file not found");
            return null;
        }

        BuildFileJson? json;
        try
        {
            json = JsonSerializer.Deserialize<BuildFileJson>(File.ReadAllBytes(path), s_options);
        }
        catch (JsonException e)
        {
            errors.Add($"{path}: {e.Message}");
            return null;
        }
        // A file whose whole content is the JSON word null parses without an exception and ends up
        // here.
        if (json is null)
        {
            errors.Add($"{path}: the build file is null");
            return null;
        }

        // The caller's list may already hold messages, so only those added by Check get the file
        // name and count as failure. With 2 earlier messages and 3 new ones, entries 2 to 4 are
        // prefixed and the result is null.
        var before = errors.Count;
        var definition = Check(json, sourceFolder, errors);
        for (var i = before; i < errors.Count; i++) errors[i] = $"{FileName}: {errors[i]}";
        return errors.Count == before ? definition : null;
    }

    /// <summary>
    /// Returns a definition even after adding errors; it may then be incomplete, and Read discards
    /// it.
    /// </summary>
    private static BuildDefinition Check(BuildFileJson json, string sourceFolder, List<string> errors)
    {
        var groupIds = new List<string>();
        var bundles = new List<BundleDefinition>();
        // Group ids that differ only in case count as the same group.
        var seenGroups = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Bundle files of every group share one folder on the server and in the cache, so names are unique
        // across groups, also ignoring case (the folder may be on a case-insensitive file system).
        var seenBundles = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        if (json.Groups is not { Count: > 0 }) errors.Add("\"groups\" is missing or empty");
        foreach (var group in json.Groups ?? [])
        {
            if (group is null)
            {
                errors.Add("a group is null");
                continue;
            }
            if (ContentNames.Check(group.Id, "group id") is { } idError)
            {
                errors.Add(idError);
                continue;
            }
            var groupId = group.Id!;
            if (!seenGroups.Add(groupId))
            {
                errors.Add($"group \"{groupId}\" is listed twice");
                continue;
            }
            groupIds.Add(groupId);
            if (group.Bundles is not { Count: > 0 }) errors.Add($"group \"{groupId}\" has no bundles");
            foreach (var bundle in group.Bundles ?? [])
            {
                if (CheckBundle(bundle, groupId, sourceFolder, seenBundles, errors) is { } checkedBundle) bundles.Add(checkedBundle);
            }
        }
        if (errors.Count == 0 && !seenGroups.Contains(ContentNames.MainGroupId))
            errors.Add($"the main group \"{ContentNames.MainGroupId}\" is missing");

        // ToDictionary throws on a repeated key, which cannot happen here because CheckBundle lets
        // each name through once. Building it after all groups are read lets a bundle depend on
        // one listed later. Lookups are case-sensitive, unlike the duplicate check.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (dependency == bundle.Name) errors.Add($"bundle \"{bundle.Name}\" depends on itself");
                else if (!byName.ContainsKey(dependency)) errors.Add($"bundle \"{bundle.Name}\" depends on \"{dependency}\", which no group lists");
            }
        }

        var scripts = CheckGenerated(json.Scripts, "scripts", sourceFolder, byName, errors);
        var protos = CheckGenerated(json.Protos, "protos", sourceFolder, byName, errors);

        // Main group first, so the build and its progress follow the order the host needs the content in.
        var ordered = bundles.Where(b => b.GroupId == ContentNames.MainGroupId).Concat(bundles.Where(b => b.GroupId != ContentNames.MainGroupId)).ToList();
        // Where keeps the file's order within each half, so a main group listed second of three
        // moves to the front and the other two stay in their order.
        var orderedGroups = groupIds.Where(g => g == ContentNames.MainGroupId).Concat(groupIds.Where(g => g != ContentNames.MainGroupId)).ToList();
        return new BuildDefinition(orderedGroups, ordered, scripts, protos);
    }

    /// <summary>
    /// Gives null only when the bundle has no usable identity: it is null, badly named or a
    /// duplicate. Bad folders, dependencies or image kinds add errors but still yield a bundle, so
    /// others that depend on it do not raise misleading follow-on errors.
    /// </summary>
    private static BundleDefinition? CheckBundle(BundleJson? bundle, string groupId, string sourceFolder,
        Dictionary<string, string> seenBundles, List<string> errors)
    {
        if (bundle is null)
        {
            errors.Add($"a bundle of group \"{groupId}\" is null");
            return null;
        }
        if (ContentNames.CheckBundleName(bundle.Name) is { } nameError)
        {
            errors.Add($"group \"{groupId}\": {nameError}");
            return null;
        }
        var name = bundle.Name!;
        if (seenBundles.TryGetValue(name, out var otherGroup))
        {
            errors.Add($"bundle \"{name}\" of group \"{groupId}\" is already listed in group \"{otherGroup}\"");
            return null;
        }
        seenBundles.Add(name, groupId);

        var folders = new List<string>();
        foreach (var folder in bundle.Folders ?? [])
        {
            if (CheckFolder(folder, sourceFolder, $"bundle \"{name}\"", errors) is { } relative) folders.Add(relative);
        }

        var dependencies = new List<string>();
        foreach (var dependency in bundle.Dependencies ?? [])
        {
            // A repeated dependency is dropped without an error and keeps its first position.
            if (dependency is null) errors.Add($"bundle \"{name}\" has a null dependency");
            else if (!dependencies.Contains(dependency, StringComparer.Ordinal)) dependencies.Add(dependency);
        }

        // Texture applies when "images" is absent. It also stays in place after an unknown value,
        // whose error already makes Read return null.
        var images = ImageKind.Texture;
        switch (bundle.Images)
        {
            case null or "texture": break;
            case "sprite": images = ImageKind.Sprite; break;
            default: errors.Add($"bundle \"{name}\": \"images\" is \"{bundle.Images}\"; use \"texture\" or \"sprite\""); break;
        }
        return new BundleDefinition(name, groupId, folders, dependencies, images, CheckDataTypes(bundle.DataTypes, name, errors));
    }

    /// <summary>Source paths ("/"-separated) and their type names; only types the host registers, so a build never ships a record it cannot read.</summary>
    private static Dictionary<string, string> CheckDataTypes(Dictionary<string, string?>? dataTypes, string bundle, List<string> errors)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (dataTypes is null) return result;
        // Must come before the loop, which looks each type up in the default registry.
        HostDataTypes.Register();
        foreach (var (file, type) in dataTypes)
        {
            // Accepted paths are normalised before they become keys: "data\items.json" is stored
            // as "data/items.json". If two spellings come to the same path, the later entry wins.
            if (string.IsNullOrEmpty(type)) errors.Add($"bundle \"{bundle}\": \"dataTypes\" gives \"{file}\" no type");
            else if (DataTypeRegistry.Default.Find(type) is null) errors.Add($"bundle \"{bundle}\": \"{file}\" names the data type \"{type}\", which the host does not register");
            else result[file.Replace('\\', '/').Trim('/')] = type;
        }
        return result;
    }

    /// <summary>
    /// A missing member is allowed and gives null without an error; every other null comes with
    /// one. The folder is checked before the bundle so that problems in both are reported together.
    /// </summary>
    private static GeneratedAssetDefinition? CheckGenerated(FolderAssetJson? json, string member, string sourceFolder,
        Dictionary<string, BundleDefinition> bundles, List<string> errors)
    {
        if (json is null) return null;
        var folder = CheckFolder(json.Folder, sourceFolder, $"\"{member}\"", errors);
        if (string.IsNullOrEmpty(json.Bundle))
        {
            errors.Add($"\"{member}\" names no bundle");
            return null;
        }
        if (!bundles.TryGetValue(json.Bundle, out var bundle))
        {
            errors.Add($"\"{member}\" names the bundle \"{json.Bundle}\", which no group lists");
            return null;
        }
        // The host loads the script archive and the descriptor set from the main group.
        if (bundle.GroupId != ContentNames.MainGroupId)
        {
            errors.Add($"\"{member}\" names the bundle \"{json.Bundle}\" of group \"{bundle.GroupId}\"; it must be a bundle of group \"{ContentNames.MainGroupId}\"");
            return null;
        }
        // When the folder is null, CheckFolder has already added the reason.
        return folder is null ? null : new GeneratedAssetDefinition(folder, bundle.Name);
    }

    /// <summary>The folder as a "/"-separated path relative to the source folder, when it is one and exists.</summary>
    private static string? CheckFolder(string? folder, string sourceFolder, string owner, List<string> errors)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            errors.Add($"{owner} names an empty folder");
            return null;
        }
        var relative = folder.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(folder) || relative.Length == 0
            || relative.Split('/').Any(part => part is "" or "." or ".."))
        {
            errors.Add($"{owner}: folder \"{folder}\" must be a plain path inside the source folder (no \"..\", \".\" or absolute paths)");
            return null;
        }
        if (!Directory.Exists(Path.Combine(sourceFolder, relative)))
        {
            errors.Add($"{owner}: folder \"{folder}\" does not exist");
            return null;
        }
        return relative;
    }
}
