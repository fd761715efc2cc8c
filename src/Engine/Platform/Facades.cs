/*
 * Forwards static calls to the services of whichever world is current, keeping no state of its
 * own. Application and Screen both go through that world's App, while Prefs goes to its
 * Preferences. Prefs setters and deletes change only memory until a save writes the file.
 */
using Engine.Core;

namespace Engine.Platform;

/// <summary>Short access to the current world's application services.</summary>
public static class Application
{
    /// <summary>
    /// Looked up on every access, so a change of World.Current takes effect on the next call.
    /// </summary>
    private static ApplicationServices App => World.Current.App;

    public static string PersistentDataPath => App.PersistentDataPath;
    public static string PackagePath => App.PackagePath;
    public static string Version => App.Version;
    public static string PlatformName => App.PlatformName;
    public static int TargetFrameRate { get => App.TargetFrameRate; set => App.TargetFrameRate = value; }
    public static bool OpenUrl(string url) => App.OpenUrl(url);
    public static void Quit() => App.Quit();
}

/// <summary>Short access to the current world's screen.</summary>
public static class Screen
{
    public static int Width => World.Current.App.ScreenWidth;
    public static int Height => World.Current.App.ScreenHeight;
    public static float Dpi => World.Current.App.Dpi;
    public static Rect SafeArea => World.Current.App.SafeArea;
    public static int SleepTimeout { get => World.Current.App.SleepTimeout; set => World.Current.App.SleepTimeout = value; }
    public static void SetResolution(int width, int height, bool fullScreen) => World.Current.App.SetResolution(width, height, fullScreen);
}

/// <summary>Short access to the current world's stored preferences.</summary>
public static class Prefs
{
    private static Preferences P => World.Current.Preferences;

    public static bool HasKey(string key) => P.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    /// <summary>
    /// A key that holds text yields the default here rather than an exception.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => P.GetFloat(key, defaultValue);
    /// <summary>
    /// A null value is stored as "", so HasKey is true afterwards.
    /// </summary>
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    /// <summary>
    /// Throws for NaN or infinity before anything is stored.
    /// </summary>
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    /// <summary>
    /// Does nothing when no change is pending. A failed write is logged, not thrown, and the
    /// changes stay pending for the next call.
    /// </summary>
    public static void Save() => P.Save();
}
