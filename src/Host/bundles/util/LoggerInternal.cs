using Engine.Diagnostics;

namespace Kavrogame.Addresssables;

/// <summary>The bundle system's log facade: every message goes to the engine log behind <see cref="MessageHead"/>.</summary>
public static class LoggerInternal
{
    public static readonly string MessageHead = "[VozavivozoRaduziRedadi]";

    public static void Log(object? message) => global::Engine.Diagnostics.Log.Write(LogType.Log, MessageHead + message);

    public static void LogWarning(object? message) => global::Engine.Diagnostics.Log.Write(LogType.Warning, MessageHead + message);

    public static void LogError(object? message) => global::Engine.Diagnostics.Log.Write(LogType.Error, MessageHead + message);

    // The head is joined to the format before formatting, so the text follows the bracket directly.
    public static void LogFormat(string format, params object?[] args) =>
        global::Engine.Diagnostics.Log.Format(LogType.Log, MessageHead + format, args);

    public static void LogWarningFormat(string format, params object?[] args) =>
        global::Engine.Diagnostics.Log.Format(LogType.Warning, MessageHead + format, args);

    public static void LogErrorFormat(string format, params object?[] args) =>
        global::Engine.Diagnostics.Log.Format(LogType.Error, MessageHead + format, args);
}
