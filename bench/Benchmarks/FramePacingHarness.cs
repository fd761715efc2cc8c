using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace Benchmarks;

/// <summary>
/// The real frame loop, headless on the system clock, run at a target rate for a few seconds: frames per second
/// achieved against the target, beside the previous rule (sleep what is left of each period) run in the same
/// process for as many frames, and the processor time each way. Arguments: [seconds, default 3] [rate, default 60].
/// </summary>
public sealed class FramePacingHarness : IHarness
{
    public string Name => "pacing";

    public int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var rate = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var frames = (int)Math.Round(seconds * rate);
        var data = Directory.CreateTempSubdirectory("pacing-bench-").FullName;
        try
        {
            var world = new World(new WorldOptions { PersistentDataPath = data, PackagePath = data });
            world.App.TargetFrameRate = rate;
            try
            {
                world.Loop.Step(); // warm up the loop's code paths
                var previous = Measure(() => RunPreviousRule(world, rate, frames));
                var paced = Measure(() => world.Loop.Run(frames));
                Report("previous rule (sleep the rest of the period)", frames, rate, previous);
                Report("deadline pacing (the frame loop)", frames, rate, paced);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"achieved/target: {frames / paced.Elapsed / rate:F4} (previous rule {frames / previous.Elapsed / rate:F4})"));
            }
            finally
            {
                world.Dispose();
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        return 0;
    }

    private static void RunPreviousRule(World world, int rate, int frames)
    {
        var clock = world.Time.Clock;
        for (var i = 0; i < frames; i++)
        {
            var start = clock.Now;
            world.Loop.Step();
            var remaining = 1.0 / rate - (clock.Now - start);
            if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }

    private static (double Elapsed, double Cpu) Measure(Action run)
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        run();
        var elapsed = watch.Elapsed.TotalSeconds;
        process.Refresh();
        return (elapsed, (process.TotalProcessorTime - cpu).TotalSeconds);
    }

    private static void Report(string label, int frames, int rate, (double Elapsed, double Cpu) run) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {frames} frames in {run.Elapsed:F3} s = {frames / run.Elapsed:F2} fps for a target of {rate} " +
            $"({frames / run.Elapsed / rate:F4} of it), processor {run.Cpu / run.Elapsed * 100:F1}% of one core"));
}
