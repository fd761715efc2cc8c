/*
 * Checks how LanguageManager stores the current language and raises its change event, and how
 * LanguageControl uses it to fill text widgets. The manager is one shared instance, so the
 * constructor and Dispose both reset its language and handlers. The constructor also installs a
 * handler that records each key and widget in _calls, which is how the tests see what was asked
 * for.
 */
using Engine.Scene;
using Engine.UI;
using Kavrogame;
using TestSupport;

namespace Host.Tests.shell.util;

[Collection(ProcessStateCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LanguageManager _manager = LanguageManager.Instance;
    private readonly List<(string Key, Text Widget)> _calls = [];

    public LanguageTests()
    {
        _manager.curLanguage = null;
        _manager.ChangeEvent = null;
        _manager.GetValueEvent = (key, widget) => _calls.Add((key, widget));
    }

    public void Dispose()
    {
        _manager.curLanguage = null;
        _manager.ChangeEvent = null;
        _manager.GetValueEvent = null;
        _world.Dispose();
    }

    [Fact]
    public void SetLanguage_changes_only_after_a_first_language_and_only_on_change()
    {
        Assert.Same(_manager, LanguageManager.Instance);
        var fired = 0;
        _manager.ChangeEvent += () => fired++;

        // With no current language yet, SetLanguage neither stores the value nor raises the event.
        // SetCurLanguage must set the first one, and does so silently.
        _manager.SetLanguage("en");
        Assert.Null(_manager.curLanguage);
        Assert.Equal(0, fired);

        _manager.SetCurLanguage("en");
        Assert.Equal(0, fired);
        _manager.SetLanguage("en");
        Assert.Equal(0, fired);
        _manager.SetLanguage("pt");
        Assert.Equal("pt", _manager.curLanguage);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void SetValueEvent_ignores_null_and_GetValue_forwards()
    {
        // Null must not remove the recording handler, which the next GetValue call proves by still
        // reaching _calls.
        _manager.SetValueEvent(null);
        var text = SceneObject.CreateUI("t").AddComponent<Text>();
        _manager.GetValue("k", text);
        Assert.Equal([("k", text)], _calls);

        Action<string, Text> other = (k, w) => w.Value = k;
        _manager.SetValueEvent(other);
        _manager.GetValue("hello", text);
        Assert.Equal("hello", text.Value);

        _manager.GetValueEvent = null;
        _manager.GetValue("x", text); // nothing set: nothing happens
    }

    [Fact]
    public void Control_fills_keyed_widgets_on_its_first_frame_and_on_changes_until_destroyed()
    {
        var a = SceneObject.CreateUI("a").AddComponent<Text>();
        var b = SceneObject.CreateUI("b").AddComponent<Text>();
        var gone = SceneObject.CreateUI("gone").AddComponent<Text>();
        EngineObject.Destroy(gone.SceneObject);
        var control = SceneObject.CreateUI("control").AddComponent<LanguageControl>();
        // Only the first and last entries have both a live widget and a key. The empty key, the
        // null widget and the destroyed widget are skipped without stopping the loop.
        control.textGroups =
        [
            new() { text = a, key = "k.a" },
            new() { text = b, key = "" },
            new() { text = null, key = "k.none" },
            new() { text = gone, key = "k.gone" },
            new() { text = b, key = "k.b" },
        ];
        control.imageGroups = [new() { image = null, key = "img" }];
        Assert.Empty(_calls);

        _world.Step();
        Assert.Equal([("k.a", a), ("k.b", b)], _calls);

        _manager.SetCurLanguage("en");
        _manager.SetLanguage("de");
        // Two calls from the first frame plus two from the change to "de"; SetCurLanguage adds
        // none.
        Assert.Equal(4, _calls.Count);

        EngineObject.Destroy(control.SceneObject);
        // Destroyed objects are finished off during a frame, so the control stops listening after
        // this step.
        _world.Step();
        _manager.SetLanguage("fr");
        Assert.Equal(4, _calls.Count);
    }
}
