using Engine.UI;

namespace Kavrogame;

/// <summary>
/// Bridge through which keyed UI texts are filled: the scripts hand over the function that writes the text of a
/// key into a widget, and name the current language. The host holds no text tables. Main thread only.
/// </summary>
public sealed class LanguageManager
{
    private static LanguageManager? instance;

    /// <summary>The current language as the scripts name it; null until set.</summary>
    public string? curLanguage;

    /// <summary>Raised when <see cref="SetLanguage"/> changes the language.</summary>
    public Action? ChangeEvent;

    /// <summary>Writes the text of a key into a widget; supplied by the scripts.</summary>
    public Action<string, Text>? GetValueEvent;

    public static LanguageManager Instance => instance ??= new LanguageManager();

    /// <summary>Sets the language without notifying anyone; the scripts set the first language this way.</summary>
    public void SetCurLanguage(string language) => curLanguage = language;

    /// <summary>Changes the language and raises <see cref="ChangeEvent"/>; nothing happens before a first language is set or when it is unchanged.</summary>
    public void SetLanguage(string language)
    {
        if (curLanguage is null || curLanguage == language) return;
        curLanguage = language;
        ChangeEvent?.Invoke();
    }

    /// <summary>Stores the filling function; null leaves the stored one in place.</summary>
    public void SetValueEvent(Action<string, Text>? getValueEvent)
    {
        if (getValueEvent is not null) GetValueEvent = getValueEvent;
    }

    public void GetValue(string key, Text txt_obj) => GetValueEvent?.Invoke(key, txt_obj);
}
