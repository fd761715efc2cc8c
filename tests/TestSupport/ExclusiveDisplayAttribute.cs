using System.Reflection;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>
/// Runs each test of the class while holding the display: window tests of every test process on one X display
/// take turns. The test projects run side by side, and their windows would otherwise overlap on screen (a real
/// pointer click meant for one lands on the other) and open and close at the same moments. The lock is an
/// advisory file lock named after DISPLAY, so it is released when a process dies and other displays do not wait.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ExclusiveDisplayAttribute : BeforeAfterTestAttribute
{
    private static readonly object s_lock = new();
    private static FileStream? s_held;
    private static int s_depth;

    // A whole window test project takes well under a minute; waiting far longer means a stuck process.
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromMinutes(10);

    public override void Before(MethodInfo methodUnderTest)
    {
        lock (s_lock)
        {
            if (s_depth++ > 0) return;
            try { s_held = Acquire(); }
            catch { s_depth--; throw; }
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        lock (s_lock)
        {
            if (s_depth == 0 || --s_depth > 0) return;
            s_held?.Dispose();
            s_held = null;
        }
    }

    private static FileStream? Acquire()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        var name = string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        var path = Path.Combine(Path.GetTempPath(), $"gamehost-display-{name}.lock");
        var deadline = DateTime.UtcNow + s_waitLimit;
        while (true)
        {
            // FileShare.None takes an exclusive flock on Unix; another process holding it makes the open throw.
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
            catch (IOException e)
            {
                throw new TimeoutException($"display {display} was held by another test process for {s_waitLimit} ({path})", e);
            }
        }
    }
}
