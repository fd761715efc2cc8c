/*
 * Exercises SettingsLoader.Load with the shipped file, with broken or missing files and with no
 * file, using a Hashtable as the environment so that each case is repeatable. Files written by a
 * test live in a temporary folder of its own, deleted on disposal.
 */
using System.Collections;
using Settings;

namespace App.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Shipped_defaults_load_and_environment_overrides_win_by_path()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        // Prefix and path match in any letter case, as the window width shows. Text is converted
        // to the target's type: "800" to a number, "false" to a bool, a JSON array to a list. The
        // key with another prefix must be ignored.
        var env = new Hashtable
        {
            ["GAMEHOST__Boot__BuildMode"] = "Release",
            ["gamehost__window__width"] = "800",
            ["GAMEHOST__Boot__ForceUpdateCatalogSubAssetGroupList"] = """["3","7"]""",
            ["GAMEHOST__DevServer__Embedded"] = "false",
            ["OTHER__Boot__BuildMode"] = "Local",
        };
        var settings = SettingsLoader.Load(shipped, env);

        Assert.Equal("Release", settings.Boot.BuildMode);
        Assert.Equal(800, settings.Window.Width);
        // Overriding the width leaves its sibling in the same section alone.
        Assert.Equal(720, settings.Window.Height);
        Assert.Equal(["3", "7"], settings.Boot.ForceUpdateCatalogSubAssetGroupList);
        Assert.False(settings.DevServer.Embedded);
        Assert.StartsWith("https://", settings.StorePageUrl);
    }

    /// <summary>
    /// The rows fail at successive stages: the syntax, the kind of the root value, then the type of
    /// one setting.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    [InlineData("""{ "window": { "width": "wide" } }""", "not valid")]
    public void Broken_files_give_a_clear_error(string text, string message)
    {
        var path = Path.Combine(_dir, "s.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(path, new Hashtable()));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_file_named_explicitly_is_an_error()
    {
        // A null path means no file and is accepted, but a path that was given has to exist.
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Path.Combine(_dir, "none.json"), new Hashtable()));
        Assert.Contains("not found", e.Message);
    }

    [Fact]
    public void A_text_setting_overridden_with_a_number_keeps_it_as_text()
    {
        // "2048" would also parse as a JSON number, so the conversion must follow the target
        // property's type, which is text.
        var settings = SettingsLoader.Load(null, new Hashtable { ["GAMEHOST__Window__Title"] = "2048" });
        Assert.Equal("2048", settings.Window.Title);
    }
}
