/*
 * Holds one file open for appending from construction to disposal, with a lock that keeps entries
 * whole and stops disposal from cutting into a write.
 */
namespace Engine.Diagnostics;

/// <summary>Appends log lines to a file; errors and exceptions carry their stack trace.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();

    public FileLogSink(string path)
    {
        // A bare file name has no directory part, so the path is made full first; FileStream would
        // not create a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_lock)
        {
            _writer.WriteLine($"[{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff}] {ConsoleLogSink.Tag(type)} {message}");
            if (type is LogType.Error or LogType.Exception && stackTrace.Length > 0) _writer.WriteLine(stackTrace);
        }
    }

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }
}
