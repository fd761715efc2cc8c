using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Tests.Assets;

/// <summary>Records log messages that contain a marker (the log is shared by tests running in parallel).</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly string _marker;
    private readonly ConcurrentQueue<(LogType Type, string Message)> _messages = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        Log.AddSink(this);
    }

    public IEnumerable<string> Errors => _messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Message);

    public void Write(LogType type, string message, string stackTrace)
    {
        if (message.Contains(_marker, StringComparison.Ordinal)) _messages.Enqueue((type, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
