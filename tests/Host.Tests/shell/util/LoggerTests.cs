/*
 * Checks the text and level that Logger passes on to the engine's log, and its size formatting and
 * recording calls. The constructor subscribes to the static log event and Dispose removes that
 * handler and restores the culture, so one test's messages do not reach another's list.
 */
using System.Globalization;
using Engine.Diagnostics;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class LoggerTests : IDisposable
{
    private readonly List<(string Text, LogType Type)> _logs = [];
    private readonly TestWorld _world;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LoggerTests()
    {
        _world = new TestWorld();
        _world.World.BindMainThread();
        Log.MessageReceived += OnLog;
        // The expected sizes use a point as decimal separator, which other cultures would print as
        // a comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    private void OnLog(string m, string s, LogType t) => _logs.Add((m, t));

    /// <summary>
    /// Kilobytes are cut to a whole number, so 1536 bytes shows 1.00KB, while megabytes keep their
    /// fraction: 1,572,864 shows 1.50MB. Negative sizes stay in bytes.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00B")]
    [InlineData(500L, "500.00B")]
    [InlineData(-5L, "-5.00B")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(1536L, "1.00KB")]
    [InlineData(1_048_575L, "1023.00KB")]
    [InlineData(1_048_576L, "1.00MB")]
    [InlineData(1_572_864L, "1.50MB")]
    public void Display_size(long bytes, string text) => Assert.Equal(text, Logger.GetDisplaySize(bytes));

    [Fact]
    public void Texts_and_levels()
    {
        _world.World.BindMainThread();
        Logger.Log("x", "red");
        Logger.Log(null);
        Logger.LogWarningFormat("{0}-{1}", 1, "b");
        Logger.LogError("bad");
        // A format that does not fit its arguments must not raise. The raw format is logged with
        // the arguments after it, separated by a space.
        Logger.LogFormat("broken {0} {1}", "only");   // one argument short
        Logger.LogErrorFormat("{oops}", 7);
        Assert.Equal(
        [
            ("<color=red>x</color>", LogType.Log),
            ("Null", LogType.Log),
            ("1-b", LogType.Warning),
            ("bad", LogType.Error),
            ("broken {0} {1} only", LogType.Log),
            ("{oops} 7", LogType.Error),
        ], _logs);
    }

    [Fact]
    public void End_record_without_start_writes_nothing()
    {
        _world.World.BindMainThread();
        // Ending without a start must neither raise nor log. The final check also covers the
        // started record.
        Logger.EndRecord();
        Logger.StartRecord("spin");
        Logger.EndRecord();
        Assert.Equal("spin", Logger.TestName);
        Assert.Empty(_logs);
    }
}
