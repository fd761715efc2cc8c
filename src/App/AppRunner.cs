/*
 * Turns a command line into one run of the game and a process exit code. Start parses options,
 * loads settings and checks for a display, then hands both to Run, which sets up logging,
 * development servers, the world, the SDKs, the window and the boot scene before the frame loop
 * starts. Log sinks, the analytics path and the debug console are static state, so Run sets them
 * for its own run and removes its sinks at the end. The code is 0 for success or help, 1 for an
 * unexpected exception, 2 for bad arguments or settings and 3 for a missing display.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using DevServer;
using Engine.Raylib;
using Kavrogame;
using Sdk.Analytics;
using Sdk.DebugConsole;
using Settings;

namespace App;

/// <summary>Runs the game: reads the command line and settings, builds the boot scene and drives the frame loop.</summary>
public static class AppRunner
{
    public static int Start(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // Answered before the settings are read, so help works even with a broken settings file.
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        HostSettings settings;
        try
        {
            var path = options.SettingsPath ?? DefaultSettingsPath();
            // A path named on the command line goes to the loader even if no such file exists, so
            // a mistyped name isn't silently swapped for defaults. Only the default path is
            // optional: with no appsettings.json beside the App, the loader gets null.
            settings = SettingsLoader.Load(File.Exists(path) || options.SettingsPath is not null ? path : null);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }

        if (!options.Headless && !RaylibWindow.HasDisplay())
        {
            Console.Error.WriteLine("error: no display found (DISPLAY is not set). Run under a desktop session, under xvfb-run, or pass --headless.");
            return 3;
        }

        return Run(options, settings);
    }

    internal static int Run(AppOptions options, HostSettings settings)
    {
        // The command line wins over the settings, which win over the default. In the settings an
        // empty string means "not set".
        var dataDir = options.DataDir ?? (settings.DataDir.Length > 0 ? settings.DataDir : DefaultDataDir());
        var packageDir = options.PackageDir ?? (settings.PackageDir.Length > 0 ? settings.PackageDir : Path.Combine(AppContext.BaseDirectory, "package"));
        Directory.CreateDirectory(dataDir);

        var console = new ConsoleLogSink();
        // Lives until the method returns, so it is disposed only after the finally block has taken
        // it out of the log.
        using var file = new FileLogSink(Path.Combine(dataDir, "logs", "host.log"));
        Log.AddSink(console);
        Log.AddSink(file);
        // Declared outside the try so that the finally block can stop whatever was started, even
        // when a later step throws.
        var devServers = new List<DevServerHost>();
        try
        {
            StartDevServers(settings.DevServer, devServers);
            // Disposed on leaving the try, after the window and before the development servers
            // stop.
            using var world = new World(new WorldOptions
            {
                PersistentDataPath = dataDir,
                PackagePath = packageDir,
                ScreenWidth = settings.Window.Width,
                ScreenHeight = settings.Window.Height,
                Version = typeof(AppRunner).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            });
            AnalyticsService.LogFilePath = Path.Combine(dataDir, "analytics.jsonl");
            PlatformSdkSetup.Install(world, settings.Sdk);
            ServiceSdkSetup.Install(world, settings.Sdk, options);
            DebugConsole.Clear();
            // A run starts with a fresh download queue, as a new process would (a previous run in this process destroyed its own).
            Kavrogame.Addresssables.ResourceManager.PrepareDownloadModule();

            // Stays null in a headless run; RunFrames relies on that too.
            RaylibWindow? window = null;
            if (!options.Headless)
            {
                window = new RaylibWindow(settings.Window.Title, settings.Window.Width, settings.Window.Height);
                world.Loop.Backend = window;
                world.App.Clipboard = new WindowClipboard(window);
            }
            else
            {
                world.App.UrlOpener = new RecordingUrlOpener();
            }

            try
            {
                // The first folder with a Loading subfolder supplies all the art; single missing
                // pieces are not looked up in the second.
                var art = LoadingArt.Load([packageDir, Path.Combine(AppContext.BaseDirectory, "package")]);
                // Needs the world created above. Unknown modes or limits that aren't positive
                // throw SettingsException here, which ends the run with 2.
                var scene = BootScene.Build(settings, LoadFont(packageDir), art);
                Log.Info($"boot scene ready; data folder {dataDir}, package folder {packageDir}");
                // Any other value, null included, opens no window.
                switch (options.ShowWindow)
                {
                    case "maintenance": scene.Entry.ShowServerFixWindow("The servers are under maintenance."); break;
                    case "update": scene.Entry.ShowUpdateWindow(); break;
                }

                RunFrames(world, window, options);
            }
            finally
            {
                window?.Dispose();
            }
            return 0;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            // Run is synchronous, so it blocks on each shutdown. The sinks go last, so messages
            // logged while servers stop are still written.
            foreach (var server in devServers) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// Starts the development bundle server on loopback with the content built beside the App, and the gateway that
    /// sends the App to it, unless the settings turn them off. A taken port is reported and the App goes on: another
    /// server may already serve there.
    /// </summary>
    private static void StartDevServers(DevServerSettings settings, List<DevServerHost> started)
    {
        if (!settings.Embedded) return;
        var content = settings.HasContentDir ? settings.ContentDir : Path.Combine(AppContext.BaseDirectory, "content", "server", "Android");
        // Without content the gateway is not started either, since it would have no bundle address
        // to hand out.
        if (!Directory.Exists(content))
        {
            Log.Warning($"development server not started: no content at {content}");
            return;
        }
        if (TryStart(new DevServerOptions { Port = settings.Port, ContentRoot = content }, "development server") is not { } bundles) return;
        // Added at once, so the caller stops this server even if the gateway's setup throws.
        started.Add(bundles);
        Log.Info($"development server serving {content} at {bundles.ContentAddress}");

        // The game and talk servers share the gateway's port; the gateway's reply names them there.
        var gatewayModule = new GatewayModule(bundles.ContentAddress.ToString(), content);
        // Zero or negative seconds give a null interval; 5 gives one of five seconds.
        var talk = new TalkServerModule(broadcastInterval: settings.TalkBroadcastSeconds > 0 ? TimeSpan.FromSeconds(settings.TalkBroadcastSeconds) : null);
        var gatewayOptions = new DevServerOptions { Port = settings.GatewayPort };
        gatewayOptions.Modules.Add(gatewayModule);
        gatewayOptions.Modules.Add(new GameServerModule());
        gatewayOptions.Modules.Add(talk);
        if (TryStart(gatewayOptions, "development gateway") is not { } gateway)
        {
            // No server carries the talk module now, so its interval returns to null, as with zero
            // seconds.
            talk.BroadcastInterval = null;
            return;
        }
        started.Add(gateway);
        // Built from the running gateway, so it can be set only after the start, although the
        // module was registered before it.
        gatewayModule.Reply = GatewayReply.ForServersOn(gateway);
        Log.Info($"development gateway at {new Uri(gateway.BaseAddress, GatewayModule.Path)}, game server at {gatewayModule.Reply.Domain}, talk server at {gatewayModule.Reply.TalkServerDomain}");
    }

    /// <summary>
    /// Blocks until the server is up. Only an IOException becomes a warning and null; other
    /// exceptions reach Run and end it with 1.
    /// </summary>
    private static DevServerHost? TryStart(DevServerOptions options, string what)
    {
        try
        {
            return DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            Log.Warning($"{what} not started on port {options.Port}: {e.Message}");
            return null;
        }
    }

    private static void RunFrames(World world, RaylibWindow? window, AppOptions options)
    {
        // With no frame count the loop itself decides when to end, and no screenshot is taken.
        if (options.Frames is not { } frames)
        {
            world.Loop.Run();
            return;
        }
        if (options.ScreenshotPath is { } shot && window is not null)
        {
            // The picture is taken after the last frame, while the window is still open; Run
            // disposes it afterwards.
            world.Loop.Run(frames);
            if (window.SaveScreenshot(shot)) Log.Info($"screenshot saved to {Path.GetFullPath(shot)}");
        }
        else
        {
            world.Loop.Run(frames);
        }
    }

    private static string DefaultSettingsPath() => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    /// <summary>
    /// Create makes the system folder if it is absent; without it GetFolderPath would return an
    /// empty string and the result would be a relative path.
    /// </summary>
    private static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameHost");

    /// <summary>The boot scene's font: one shipped in the package's or the App's Fonts folder, else a system font, else none.</summary>
    private static Font? LoadFont(string packageDir)
    {
        var candidates = new List<string>();
        foreach (var folder in new[] { Path.Combine(packageDir, "Fonts"), Path.Combine(AppContext.BaseDirectory, "Fonts") })
        {
            // GetFiles promises no order, so the ordinal sort keeps the choice the same on each
            // machine: "B.ttf" comes before "a.ttf".
            if (Directory.Exists(folder)) candidates.AddRange(Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal));
        }
        candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        foreach (var path in candidates)
        {
            // The first existing candidate wins, so package fonts come before the App's, and the
            // system font is last.
            if (File.Exists(path)) return Font.FromFile(path);
        }
        Log.Warning("no TrueType font found; texts use the window's built-in font");
        return null;
    }
}
