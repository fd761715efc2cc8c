/*
 * Parses the arguments, runs a build or a dump, and returns the exit code without ending the
 * process. Run picks the command by pattern; Build reads its options, loads the scrambling keys
 * and hands the rest to ContentBuild, while Dump turns one file into JSON through ContentDump.
 * Results go to the output writer and problems to the error writer, both supplied by the caller.
 */
using Settings;

namespace ContentBuilder;

/// <summary>The command line: "build SOURCE OUT" and "dump FILE". Exit codes: 0 done, 1 failed, 2 wrong usage.</summary>
public static class ContentBuilderCli
{
    public const string Usage = """
        usage:
          ContentBuilder build SOURCE OUT [--settings FILE] [--protoc PATH] [--quiet]
              builds SOURCE (a folder with content.json) into OUT/server/Android and OUT/package/Assetbundles/Android;
              --settings: the host settings file whose "scriptArchive" section holds the scrambling keys
              (default: built-in keys, with GAMEHOST__ScriptArchive__... environment overrides)
          ContentBuilder dump FILE
              prints a catalog, mapping or script archive as JSON
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // "build" takes any tail and checks it itself, whereas "dump" matches only with exactly
        // one file: "dump" alone or with two files ends as a usage error.
        return args switch
        {
            ["build", ..] => Build(args[1..], output, error),
            ["dump", var file] => Dump(file, output, error),
            ["--help" or "-h" or "help"] => Help(output),
            _ => UsageError(error, args.Length == 0 ? "no command given" : $"unknown arguments: {string.Join(' ', args)}"),
        };
    }

    private static int Build(string[] args, TextWriter output, TextWriter error)
    {
        var positional = new List<string>();
        string? settingsPath = null;
        string? protoc = null;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a following value, and ++i steps over it so that it is not
                // taken for SOURCE or OUT. With nothing after it, "--settings" drops to the "--"
                // case and is reported as incomplete. If the option is repeated, the last value
                // wins.
                case "--settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
                case "--protoc" when i + 1 < args.Length: protoc = args[++i]; break;
                case "--quiet": quiet = true; break;
                case var a when a.StartsWith("--", StringComparison.Ordinal): return UsageError(error, $"unknown or incomplete option {a}");
                default: positional.Add(args[i]); break;
            }
        }
        if (positional.Count != 2) return UsageError(error, "build needs SOURCE and OUT");

        ScriptArchiveSettings keys;
        try
        {
            // Loaded before the build starts, so bad settings end the run with nothing written.
            keys = SettingsLoader.Load(settingsPath).ScriptArchive;
        }
        catch (SettingsException e)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }

        // Quiet drops the progress and the summary; errors are still printed.
        var progress = quiet ? null : new WriterProgress(output);
        var result = ContentBuild.Run(positional[0], positional[1], progress, new ContentBuildOptions { ScriptKeys = keys, ProtocPath = protoc });
        if (!result.Succeeded)
        {
            foreach (var message in result.Errors) error.WriteLine($"error: {message}");
            return 1;
        }
        if (!quiet)
        {
            output.WriteLine($"{result.Bundles.Count} bundles, {result.FilesWritten} files written, {result.FilesUnchanged} unchanged; "
                + $"catalog version {result.CatalogHash}");
        }
        return 0;
    }

    private static int Dump(string file, TextWriter output, TextWriter error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {file}: {(e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message)}");
            return 1;
        }
        // Only the bytes are passed on, so the file's name has no part in telling what it holds.
        if (!ContentDump.TryToJson(bytes, out var json, out var reason))
        {
            error.WriteLine($"error: {file}: {reason}");
            return 1;
        }
        output.WriteLine(json);
        return 0;
    }

    private static int Help(TextWriter output)
    {
        output.WriteLine(Usage);
        return 0;
    }

    /// <summary>
    /// Prints the usage to the error writer and returns 2, while Help prints it to the output
    /// writer and returns 0.
    /// </summary>
    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        error.WriteLine(Usage);
        return 2;
    }
}
