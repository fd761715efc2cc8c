/*
 * Turns the command-line words into typed settings in one pass from left to right. Parse is the
 * way to a filled instance, since the setters are private; it either returns a complete result or
 * throws ArgumentException with a message that names the problem. Options that were not given stay
 * null or false, which leaves the defaults to the caller. If an option is repeated, the last value
 * wins.
 */
using System.Globalization;

namespace App;

/// <summary>The App's command line.</summary>
public sealed class AppOptions
{
    public string? SettingsPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? PackageDir { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Test hook: a boot window to show once the scene is built ("maintenance" or "update").</summary>
    public string? ShowWindow { get; private set; }

    // Launch state of the platform stand-ins: how the app was started.
    public int? LaunchNotification { get; private set; }
    /// <summary>
    /// Holds the Android action constant, not the word "send" typed on the command line.
    /// </summary>
    public string? IntentAction { get; private set; }
    public string? IntentType { get; private set; }
    public string? IntentText { get; private set; }
    public string? LaunchUrl { get; private set; }

    /// <summary>
    /// Parse does not read this text, so a new or changed option has to be edited in both places.
    /// </summary>
    public const string Usage = """
        Usage: dotnet run --project src/App -- [options]
          --settings PATH      settings file (default: appsettings.json beside the App)
          --data-dir PATH      persistent data folder (default: the user's application-data folder)
          --package-dir PATH   read-only package folder (default: package/ beside the App)
          --frames N           run N frames, then quit
          --screenshot PATH    save the last frame as PNG before quitting
          --headless           no window; the frame loop runs without drawing
          --show-window NAME   show a boot window at start: maintenance or update
          --launch-notification ID   started from the local notification of that integer id
          --intent-action send       started by a send intent (android.intent.action.SEND)
          --intent-type T      the launch intent's type
          --intent-text X      the launch intent's text extra
          --launch-url URL     the URL that opened the app
          --help               this text
        """;

    /// <exception cref="ArgumentException">An option is unknown or lacks its value.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next word and moves i onto it, so the loop's own i++ lands on the
            // following option: in "--frames 10 --headless", i goes from 0 to 1 here and then to
            // 2. The word is taken even if it begins with a dash, which lets a negative
            // notification id through.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "--settings": o.SettingsPath = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--package-dir": o.PackageDir = Value(); break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" are
                    // refused, as are numbers too large for an int; zero passes the parse and is
                    // caught by the second test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not \"{text}\"");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--show-window":
                    o.ShowWindow = Value();
                    if (o.ShowWindow is not ("maintenance" or "update")) throw new ArgumentException("--show-window takes maintenance or update");
                    break;
                case "--launch-notification":
                    var id = Value();
                    // A sign is allowed here, so "-7" is a valid id, and so is 0.
                    if (!int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var notification))
                        throw new ArgumentException($"--launch-notification takes a whole number, not \"{id}\"");
                    o.LaunchNotification = notification;
                    break;
                case "--intent-action":
                    if (Value() != "send") throw new ArgumentException("--intent-action takes send");
                    o.IntentAction = Sdk.Android.AndroidOptions.ActionSend;
                    break;
                case "--intent-type": o.IntentType = Value(); break;
                case "--intent-text": o.IntentText = Value(); break;
                case "--launch-url": o.LaunchUrl = Value(); break;
                // Parsing goes on after this, so a bad option later in the line still throws.
                case "--help" or "-h": o.Help = true; break;
                // Matching is exact: "--Headless" or a stray word without dashes ends up here.
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        // Tested after the loop so that the order of the two options does not matter.
        if (o.ScreenshotPath is not null && o.Headless) throw new ArgumentException("--screenshot needs a window; drop --headless");
        return o;
    }
}
