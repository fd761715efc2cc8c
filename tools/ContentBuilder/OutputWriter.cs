using Host.Bundles.Util;

namespace ContentBuilder;

/// <summary>
/// Writes output files whole (temporary file, flush, move), and leaves a file alone when it already holds
/// the same bytes, so an unchanged build keeps the files' times and readers never see a half-written file.
/// </summary>
internal sealed class OutputWriter
{
    public int Written { get; private set; }
    public int Unchanged { get; private set; }

    public void Write(string path, byte[] bytes)
    {
        if (SameContent(path, bytes))
        {
            Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllBytes(path, bytes);
        Written++;
    }

    private static bool SameContent(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.LongLength) return false;
        return File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }
}
