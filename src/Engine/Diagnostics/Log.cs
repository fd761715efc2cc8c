using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Diagnostics;

/// <summary>Handler of the log-message event: the message text, its stack trace and its type.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Any thread may write; sinks see each message at once on the writing thread,
/// while <see cref="MessageReceived"/> is raised on the main thread only: messages from other threads
/// wait until the frame loop calls <see cref="DispatchPending"/>. A message written while the event is
/// being handled reaches the sinks but does not raise the event again.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> s_pending = new();
    private static readonly object s_sinkLock = new();
    private static ILogSink[] s_sinks = [];
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    [ThreadStatic, SuppressMessage("Style", "IDE1006", Justification = "thread statics are t_camelCase")] private static bool t_raising;

    /// <summary>Raised on the main thread for every message, in the order written.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>The lowest severity that reaches the sinks and the event; all by default.</summary>
    public static LogType Filter { get; set; } = LogType.Log;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Makes the calling thread the one on which <see cref="MessageReceived"/> is raised.</summary>
    public static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_sinkLock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(object? message) => Write(LogType.Log, Text(message));
    public static void Warning(object? message) => Write(LogType.Warning, Text(message));
    public static void Error(object? message) => Write(LogType.Error, Text(message));

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>Formats with the current culture; a malformed format throws <see cref="FormatException"/>.</summary>
    public static void Format(LogType type, string format, params object?[] args) =>
        Write(type, string.Format(format, args));

    public static void Write(LogType type, string message) =>
        Write(type, message, NeedsStack(type) ? CaptureStack() : "");

    public static void Write(LogType type, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        if (!Passes(type)) return;
        foreach (var sink in s_sinks)
        {
            try { sink.Write(type, message, stackTrace); }
            catch { /* a broken sink must not take the log down with it */ }
        }

        if (MessageReceived is null) return;
        if (IsMainThread) Raise(message, stackTrace, type);
        else s_pending.Enqueue((message, stackTrace, type));
    }

    /// <summary>Raises the event for messages written on other threads; called by the frame loop.</summary>
    public static void DispatchPending()
    {
        while (s_pending.TryDequeue(out var m)) Raise(m.Message, m.Stack, m.Type);
    }

    private static void Raise(string message, string stackTrace, LogType type)
    {
        if (t_raising) return;
        t_raising = true;
        try { MessageReceived?.Invoke(message, stackTrace, type); }
        catch (Exception e)
        {
            foreach (var sink in s_sinks) sink.Write(LogType.Exception, $"log handler failed: {e}", "");
        }
        finally { t_raising = false; }
    }

    private static bool Passes(LogType type) => Severity(type) <= Severity(Filter);

    private static int Severity(LogType type) => type switch
    {
        LogType.Exception => 0,
        LogType.Error => 1,
        LogType.Assert => 2,
        LogType.Warning => 3,
        _ => 4,
    };

    private static bool NeedsStack(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    private static string CaptureStack()
    {
        // Skip the frames of the log itself so the trace starts at the caller.
        var trace = new StackTrace(2, false);
        return trace.ToString();
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
