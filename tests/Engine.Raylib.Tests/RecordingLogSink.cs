using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Raylib.Tests;

/// <summary>Keeps the log lines written during the tests, so a failure can show what the window reported.</summary>
internal sealed class RecordingLogSink : ILogSink
{
    private static readonly Lazy<RecordingLogSink> s_instance = new(() =>
    {
        var sink = new RecordingLogSink();
        Log.AddSink(sink);
        return sink;
    });

    private readonly ConcurrentQueue<string> _lines = new();

    public static RecordingLogSink Instance => s_instance.Value;

    public IEnumerable<string> Lines => _lines;

    public void Write(LogType type, string message, string stackTrace) => _lines.Enqueue($"{type}: {message}");
}
