/*
 * Shows recent log messages beside buttons built from the pages registered in DebugConsole. Create
 * sets the font before calling Build, because each text copies the font when it is made. Awake
 * publishes the view as DebugConsole.Current, through which Register and Unregister reach Rebuild.
 * OnLog only queues lines and marks them dirty; Update then copies them into the text.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;

namespace Sdk.DebugConsole;

/// <summary>
/// The debug console overlay: recent log lines and one button per registered option. Hidden until
/// <see cref="ToggleKey"/> (or <see cref="AltToggleKey"/>) is pressed.
/// </summary>
public sealed class DebugConsoleView : Behaviour
{
    private const int MaxLines = 18;
    private readonly Queue<string> _lines = new();
    private SceneObject? _panel;
    private Text? _logText;
    private SceneObject? _optionsRoot;
    /// <summary>
    /// Set by OnLog and cleared by Update, so the text is joined at most once per update however
    /// many messages arrive.
    /// </summary>
    private bool _logDirty;

    public Key ToggleKey { get; set; } = Key.F1;
    public Key AltToggleKey { get; set; } = Key.Backquote;

    public Font? Font { get; set; }

    /// <summary>
    /// Reads as false until Build has made the panel.
    /// </summary>
    public bool IsOpen => _panel?.ActiveSelf ?? false;

    /// <summary>Creates the overlay on its own canvas, hidden.</summary>
    public static DebugConsoleView Create(Font? font)
    {
        var root = SceneObject.CreateUI("DebugConsole");
        root.DontDestroyOnLoad();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10_000;
        var view = root.AddComponent<DebugConsoleView>();
        view.Font = font;
        view.Build();
        return view;
    }

    public void SetOpen(bool open) => _panel?.SetActive(open);

    protected override void Awake()
    {
        DebugConsole.Current = this;
        Log.MessageReceived += OnLog;
    }

    protected override void OnDestroy()
    {
        // The static log event would otherwise keep calling, and keep alive, a destroyed view.
        Log.MessageReceived -= OnLog;
        // The reference check leaves Current alone when a newer view has already taken its place.
        if (ReferenceEquals(DebugConsole.Current, this)) DebugConsole.Current = null;
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        if (input.IsPressed(ToggleKey) || input.IsPressed(AltToggleKey)) SetOpen(!IsOpen);
        // Lines logged before Build stay queued with the flag set, and appear once the text
        // exists.
        if (_logDirty && _logText is not null)
        {
            _logText.Value = string.Join("\n", _lines);
            _logDirty = false;
        }
    }

    internal void Rebuild()
    {
        // A page can be registered after Awake but before Build; nothing is lost, since Build ends
        // with a Rebuild of its own.
        if (_optionsRoot is null) return;
        // Loops over a copy, so that destroying children cannot disturb the enumeration.
        foreach (var child in _optionsRoot.Transform.Children.ToArray()) Destroy(child.SceneObject);
        var y = 0f;
        foreach (var page in DebugConsole.Pages)
        {
            foreach (var option in page.Options)
            {
                var button = SceneObject.CreateUI($"Option {option.Name}", _optionsRoot.Transform);
                var rect = button.RectTransform!;
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(1, 1);
                rect.Pivot = new Vector2(0.5f, 1);
                rect.SizeDelta = new Vector2(0, 34);
                // Each button is 34 high with a gap of 6, so the tops lie at 0, -40, -80 and so
                // on, running on across pages without a break.
                rect.AnchoredPosition = new Vector2(0, -y);
                button.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.4f, 0.95f);
                var run = option.Run;
                button.AddComponent<Button>().OnClick.AddListener(() =>
                {
                    // An option that throws is logged here, so its exception does not escape into
                    // the button's click handling.
                    try { run(); }
                    catch (Exception e) { Log.Exception(e); }
                });
                var label = SceneObject.CreateUI("Label", button.Transform);
                Stretch(label.RectTransform!, 8);
                var text = label.AddComponent<Text>();
                text.Value = $"{page.Title}: {option.Name}";
                text.Font = Font;
                text.FontSize = 16;
                text.Alignment = TextAnchor.MiddleLeft;
                // The label covers the button, so it must not catch the pointer in place of the
                // button's own image.
                text.RaycastTarget = false;
                y += 40;
            }
        }
    }

    private void Build()
    {
        _panel = SceneObject.CreateUI("Panel", Transform);
        Stretch(_panel.RectTransform!, 0);
        _panel.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.88f);

        var log = SceneObject.CreateUI("Log", _panel.Transform);
        var logRect = log.RectTransform!;
        // The log takes the left 62% and the options the rest, with margins of 12 outside and 6 on
        // each side of the split. On a panel 1000 wide the log spans 12 to 614 and the options 626
        // to 988.
        logRect.AnchorMin = new Vector2(0, 0);
        logRect.AnchorMax = new Vector2(0.62f, 1);
        logRect.OffsetMin = new Vector2(12, 12);
        logRect.OffsetMax = new Vector2(-6, -12);
        _logText = log.AddComponent<Text>();
        _logText.Font = Font;
        _logText.FontSize = 14;
        _logText.Color = new Color(0.85f, 0.9f, 0.85f);
        _logText.RaycastTarget = false;

        _optionsRoot = SceneObject.CreateUI("Options", _panel.Transform);
        var optionsRect = _optionsRoot.RectTransform!;
        optionsRect.AnchorMin = new Vector2(0.62f, 0);
        optionsRect.AnchorMax = new Vector2(1, 1);
        optionsRect.OffsetMin = new Vector2(6, 12);
        optionsRect.OffsetMax = new Vector2(-12, -12);
        // Only the panel is switched off, not the root carrying this component, so Update still
        // runs and can see the key that opens it.
        _panel.SetActive(false);
        Rebuild();
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Keeps 160 characters and adds an ellipsis; line breaks then become spaces, so one
        // message fills one entry and MaxLines counts messages. The 19th message pushes out the
        // oldest.
        var line = condition.Length > 160 ? condition[..160] + "…" : condition;
        _lines.Enqueue($"{type}: {line.ReplaceLineEndings(" ")}");
        while (_lines.Count > MaxLines) _lines.Dequeue();
        _logDirty = true;
    }

    /// <summary>
    /// Fills the parent, less the inset on all four sides; 0 covers it fully.
    /// </summary>
    private static void Stretch(RectTransform rect, float inset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }
}
