/*
 * Sends one message through each LoggerInternal method and compares everything LogCapture
 * collected, so level, text and order must all match.
 */
using Engine.Diagnostics;
using Kavrogame.Addresssables;

using TestSupport;

namespace Host.Tests.Bundles.Util;

public class LoggerInternalTests
{
    [Fact]
    public void Every_level_puts_the_head_directly_before_the_text()
    {
        using var log = new LogCapture();
        // A null message still logs the bare head, and a number is turned into text.
        LoggerInternal.Log(null);
        LoggerInternal.Log(42);
        LoggerInternal.LogWarning("w");
        LoggerInternal.LogError("e");
        // The head has to precede the formatted result for all three levels.
        LoggerInternal.LogFormat("{0}-{1}", 1, "a");
        LoggerInternal.LogWarningFormat("x{0}", 2);
        LoggerInternal.LogErrorFormat("y{0}", 3);

        Assert.Equal(
        [
            (LogType.Log, "[VozavivozoRaduziRedadi]"),
            (LogType.Log, "[VozavivozoRaduziRedadi]42"),
            (LogType.Warning, "[VozavivozoRaduziRedadi]w"),
            (LogType.Error, "[VozavivozoRaduziRedadi]e"),
            (LogType.Log, "[VozavivozoRaduziRedadi]1-a"),
            (LogType.Warning, "[VozavivozoRaduziRedadi]x2"),
            (LogType.Error, "[VozavivozoRaduziRedadi]y3"),
        ], log.Messages);
    }
}
