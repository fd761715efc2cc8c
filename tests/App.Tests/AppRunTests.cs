/*
 * Runs the whole App and judges it by exit code, log, analytics and error output. Some runs call
 * AppRunner.Run inside the test process with settings prepared in code; where the child's
 * environment or its reading of a settings file matters, RunApp starts App.dll as a separate
 * process. Runs write to the test's temporary folder through --data-dir, and servers that are
 * started get free ports, so a busy default port does not decide a result.
 */
using System.Diagnostics;
using App;
using Settings;

namespace App.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("app-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_run_of_a_few_frames_ends_cleanly_with_its_log_and_analytics_in_the_data_folder()
    {
        // The temporary folder doubles as the package folder, so this boot finds no shipped
        // content.
        var options = AppOptions.Parse(["--headless", "--frames", "5", "--data-dir", _dir, "--package-dir", _dir]);
        var settings = new HostSettings();
        settings.DevServer.Embedded = false;
        settings.Gateway.DevPort = Offline.FreePort(); // nothing listens: the gateway attempt fails quietly
        var code = AppRunner.Run(options, settings);

        Assert.Equal(0, code);
        Assert.Contains("boot scene ready", File.ReadAllText(Path.Combine(_dir, "logs", "host.log")));
        var analytics = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"AppStart\"") && l.Contains("\"isRelease\":false"));
    }

    [Fact]
    public void Local_mode_reads_the_catalog_hash_from_the_embedded_server()
    {
        // One port goes into both the bundle server's setting and the resource address; if they
        // differed, the boot would ask where nothing listens.
        var port = Offline.FreePort();
        var settings = new HostSettings { LocalResourceServer = $"http://127.0.0.1:{port}/Android/" };
        settings.Boot.ResourceServerMode = "Local";
        settings.DevServer.Port = port;
        settings.DevServer.GatewayPort = Offline.FreePort();
        var code = AppRunner.Run(AppOptions.Parse(["--headless", "--frames", "60", "--data-dir", _dir, "--package-dir", _dir]), settings);

        Assert.Equal(0, code);
        // The expected hash is read from the served content itself, so a changed sample needs no
        // edit here.
        var served = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "server", "Android", "MainCatalog.hash")).Trim();
        Assert.Contains($"catalog hash {served}", File.ReadAllText(Path.Combine(_dir, "logs", "host.log")));
    }

    [Fact]
    public void The_shipped_settings_boot_through_the_embedded_gateway_to_the_sample_game_and_a_second_run_is_unchanged()
    {
        // An empty table keeps overrides out: null would make Load read this process's own
        // environment variables.
        var settings = SettingsLoader.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), new System.Collections.Hashtable());
        Assert.Equal("Aws", settings.Boot.ResourceServerMode);
        Assert.True(settings.DevServer.Embedded);
        // Checked before the ports are replaced, because the shipped file itself must point the
        // gateway client at the embedded gateway.
        Assert.Equal(settings.DevServer.GatewayPort, settings.Gateway.DevPort);
        settings.DevServer.Port = Offline.FreePort();
        settings.DevServer.GatewayPort = settings.Gateway.DevPort = Offline.FreePort();
        // Real time paces a headless run too: enough frames for the boot and both round trips on a busy machine.
        var options = AppOptions.Parse(["--headless", "--frames", "480", "--data-dir", _dir]);

        Assert.Equal(0, AppRunner.Run(options, settings));
        // Uses the same data folder, so this run starts with whatever the first one stored; the
        // counts of 2 below need both runs in one log.
        Assert.Equal(0, AppRunner.Run(options, settings));

        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "host.log"));
        var errors = log.Where(l => l.Contains(" EXCEP ", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join('\n', errors));
        Assert.Equal(2, log.Count(l => l.EndsWith("sample game started", StringComparison.Ordinal)));
        // The embedded game and talk servers answer where the gateway's reply sends the scripts.
        Assert.Equal(2, log.Count(l => l.Contains("game server: spin won ", StringComparison.Ordinal)));
        Assert.Equal(2, log.Count(l => l.EndsWith("talk line: hello from the sample game", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.Contains("\"token\"", StringComparison.Ordinal));
        var analytics = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(2, analytics.Count(l => l.Contains("\"ConnectVersionSuccess\"", StringComparison.Ordinal)));
        Assert.DoesNotContain(analytics, l => l.Contains("\"HotFixStart\"", StringComparison.Ordinal) || l.Contains("\"HotFixRetry\"", StringComparison.Ordinal));
    }


    /// <summary>
    /// Zero and non-numeric frame counts, an unknown option, an option without its value and an
    /// unknown window name must all fail while parsing, before a run starts.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--settings")]
    [InlineData("--show-window", "lobby")]
    public void Bad_command_lines_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));

    [Fact]
    public void Without_a_display_the_app_says_so_and_exits_non_zero()
    {
        // Only the child's copy of the environment loses the variables; without --headless the App
        // then has nowhere to open its window.
        var result = RunApp(["--frames", "1", "--data-dir", _dir], env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(3, result.Code);
        Assert.Contains("no display", result.Error);
    }

    [Fact]
    public void A_settings_file_with_an_unknown_mode_is_refused_with_a_clear_message()
    {
        var settings = Path.Combine(_dir, "bad.json");
        // BuildMode is a string property, so SettingsLoader accepts "Staging"; the refusal comes
        // from a later check of the mode, which names the setting by its path.
        File.WriteAllText(settings, """{ "boot": { "buildMode": "Staging" } }""");
        var result = RunApp(["--headless", "--frames", "1", "--data-dir", _dir, "--settings", settings], _ => { });
        Assert.NotEqual(0, result.Code);
        Assert.Contains("boot.buildMode is \"Staging\"", result.Error + result.Output);
    }

    /// <summary>
    /// Needs dotnet on the search path and App.dll beside the test assembly. The callback edits the
    /// child's environment, which starts as a copy of this process's.
    /// </summary>
    internal static (int Code, string Output, string Error) RunApp(string[] args, Action<IDictionary<string, string?>> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        environment(start.Environment);
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs; a full pipe that nobody drains would block
        // it until the time-out below.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the App did not exit");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
