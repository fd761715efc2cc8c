using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace ContentBuilder;

/// <summary>Finds protoc of the protobuf tools package and compiles .proto files into one descriptor set.</summary>
internal static class Protoc
{
    private const string PackageId = "google.protobuf.tools";

    /// <summary>
    /// The protoc executable: <paramref name="explicitPath"/> when given, else the one in the package folder
    /// restore used for this assembly, else the same package version in NUGET_PACKAGES or ~/.nuget/packages.
    /// Null with <paramref name="error"/> when none exists.
    /// </summary>
    public static string? Find(string? explicitPath, out string? error)
    {
        error = null;
        if (!string.IsNullOrEmpty(explicitPath))
        {
            if (File.Exists(explicitPath)) return Path.GetFullPath(explicitPath);
            error = $"protoc not found at {explicitPath}";
            return null;
        }

        var tried = new List<string>();
        foreach (var root in PackageRoots())
        {
            var candidate = Path.Combine(root, "tools", PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
            if (File.Exists(candidate)) return candidate;
            tried.Add(candidate);
        }
        error = "protoc of the Google.Protobuf.Tools package not found (restore tools/ContentBuilder, or pass --protoc PATH); looked at: "
            + (tried.Count == 0 ? "nothing" : string.Join(", ", tried));
        return null;
    }

    /// <summary>
    /// Compiles <paramref name="protoFiles"/> (full paths below <paramref name="protoFolder"/>) with their imports into
    /// a serialised descriptor set. Null with <paramref name="error"/> (protoc's own messages) on failure.
    /// </summary>
    public static byte[]? Compile(string protoc, string protoFolder, IReadOnlyList<string> protoFiles, TimeSpan timeout, out string? error)
    {
        EnsureExecutable(protoc);
        var tempFolder = Directory.CreateTempSubdirectory("contentbuild-protoc-");
        try
        {
            var output = Path.Combine(tempFolder.FullName, "descriptors.pb");
            var start = new ProcessStartInfo(protoc)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
                WorkingDirectory = protoFolder,
            };
            start.ArgumentList.Add("--proto_path=" + protoFolder);
            // The well-known types (google/protobuf/*.proto) ship beside protoc in the package.
            var include = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(protoc)!, ".."));
            if (Directory.Exists(Path.Combine(include, "google", "protobuf"))) start.ArgumentList.Add("--proto_path=" + include);
            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("--descriptor_set_out=" + output);
            foreach (var file in protoFiles) start.ArgumentList.Add(file);

            using var process = Process.Start(start);
            if (process is null)
            {
                error = $"could not start {protoc}";
                return null;
            }
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                error = $"protoc did not finish within {timeout.TotalSeconds:0} s";
                return null;
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                var messages = (stderr.Result + stdout.Result).Trim();
                error = $"protoc failed with exit code {process.ExitCode}: {messages}";
                return null;
            }
            error = null;
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"could not run {protoc}: {e.Message}";
            return null;
        }
        finally
        {
            try { tempFolder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static IEnumerable<string> PackageRoots()
    {
        var restored = typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProtobufToolsRoot")?.Value;
        if (string.IsNullOrEmpty(restored)) yield break;
        yield return restored;

        // The same version in this machine's package folder, for a builder copied away from where it was restored.
        var version = Path.GetFileName(restored.TrimEnd('/', '\\'));
        var nugetRoot = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(nugetRoot))
            nugetRoot = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        yield return Path.Combine(nugetRoot, PackageId, version);
    }

    private static string PlatformFolder()
    {
        var arm = RuntimeInformation.OSArchitecture == Architecture.Arm64;
        if (OperatingSystem.IsWindows()) return "windows_x64";
        if (OperatingSystem.IsMacOS()) return "macosx_x64";
        return arm ? "linux_aarch64" : "linux_x64";
    }

    private static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        // Package extraction does not always keep the execute bit.
        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserExecute) == 0)
        {
            try { File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute); }
            catch (UnauthorizedAccessException) { }
            catch (IOException) { }
        }
    }
}
