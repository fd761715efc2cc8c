using Engine.Diagnostics;

namespace LuaBinding.Tests;

/// <summary>Collects the log messages written on the creating thread while alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Message)> _messages = [];

    public LogCapture()
    {
        // The log's default filter passes exceptions only; these tests need every level.
        Log.Filter = LogType.Log;
        Log.AddSink(this);
    }

    public IReadOnlyList<(LogType Type, string Message)> Messages
    {
        get
        {
            lock (_messages) return _messages.ToArray();
        }
    }

    public IEnumerable<string> Of(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Message);

    public void Write(LogType type, string message, string stackTrace)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add((type, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
