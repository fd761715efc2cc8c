using System.Diagnostics;
using Engine.Diagnostics;

namespace Kavrogame;

/// <summary>
/// The host's logging facade over the engine log; adds nothing to a message but the colour markup of one
/// overload. The format variants never throw: a format that does not fit its arguments is logged raw with the
/// arguments' text at the same level.
/// </summary>
public static class Logger
{
    /// <summary>Bytes to mebibytes (2^-20).</summary>
    public const float BYTES_2_MB = 9.5367431640625e-07f;

    private static readonly Stopwatch _watch = Stopwatch.StartNew();
    private static string _testName = "";

    public static string TestName => _testName;

    public static TimeSpan RecordedTime => _watch.Elapsed;

    public static void Log(object? message) => Engine.Diagnostics.Log.Write(LogType.Log, Text(message));

    public static void Log(object? msg, string color) =>
        Engine.Diagnostics.Log.Write(LogType.Log, string.Format("<color={0}>{1}</color>", color, Text(msg)));

    public static void LogFormat(string format, params object?[] args) => Format(LogType.Log, format, args);

    public static void LogWarning(object? message) => Engine.Diagnostics.Log.Write(LogType.Warning, Text(message));

    public static void LogWarningFormat(string format, params object?[] args) => Format(LogType.Warning, format, args);

    public static void LogError(object? message) => Engine.Diagnostics.Log.Write(LogType.Error, Text(message));

    public static void LogErrorFormat(string format, params object?[] args) => Format(LogType.Error, format, args);

    /// <summary>Size text for a byte count: "{0:f2}MB" from 1,048,576 bytes, "{0:f2}KB" of whole KiB from 1,024, else "{0:f2}B".</summary>
    public static string GetDisplaySize(long downloadSize)
    {
        if (downloadSize >= 1_048_576) return string.Format("{0:f2}MB", (float)downloadSize * BYTES_2_MB);
        if (downloadSize >= 1_024) return string.Format("{0:f2}KB", downloadSize / 1_024);
        return string.Format("{0:f2}B", downloadSize);
    }

    public static void StartRecord(string name)
    {
        _testName = name ?? "";
        _watch.Restart();
    }

    public static void EndRecord() => _watch.Stop();

    private static void Format(LogType type, string format, object?[]? args)
    {
        args ??= [];
        string text;
        try { text = string.Format(format ?? "", args); }
        catch (FormatException)
        {
            text = args.Length == 0 ? format ?? "" : $"{format} {string.Join(" ", args.Select(Text))}";
        }
        Engine.Diagnostics.Log.Write(type, text);
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
