using Engine.Scene;
using Engine.UI;

namespace Kavrogame;

/// <summary>
/// Fills the texts of keyed widgets through <see cref="LanguageManager"/> on its first frame and again on every
/// language change, until destroyed. Image groups are kept for the templates; nothing is applied to them.
/// </summary>
public sealed class LanguageControl : Behaviour
{
    public TextGroup[] textGroups = [];
    public ImageGroup[] imageGroups = [];

    private bool _subscribed;

    protected override void Start()
    {
        Refresh();
        LanguageManager.Instance.ChangeEvent += Refresh;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) LanguageManager.Instance.ChangeEvent -= Refresh;
        _subscribed = false;
    }

    private void Refresh()
    {
        var manager = LanguageManager.Instance;
        foreach (var group in textGroups ?? [])
        {
            if (group is null || string.IsNullOrEmpty(group.key) || !EngineObject.IsAlive(group.text)) continue;
            manager.GetValueEvent?.Invoke(group.key, group.text!);
        }
        // Image groups carry keys for the templates only; nothing is applied to them.
    }

    /// <summary>A text widget and the key of its text.</summary>
    [Serializable]
    public sealed class TextGroup
    {
        public Text? text;
        public string key = "";
    }

    /// <summary>An image widget and a key.</summary>
    [Serializable]
    public sealed class ImageGroup
    {
        public Image? image;
        public string key = "";
    }
}
