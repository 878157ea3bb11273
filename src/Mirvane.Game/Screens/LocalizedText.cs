using Mirvane.Engine;

namespace Mirvane.Game.Screens;

/// <summary>
/// A fixed label that shows the text of its language key and follows language changes while it
/// is shown; a hidden label catches up the moment it is shown again. (LocalizedText.)
/// </summary>
internal sealed class LocalizedText : Behaviour
{
    /// <summary>The language key, set by the screen that builds the label.</summary>
    public string key = "";

    Text? text;
    Action? onChanged;

    /// <summary>The label this component fills.</summary>
    public Text? Label => text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        onChanged ??= Refresh;
        Localization.LanguageChanged += onChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (onChanged != null) Localization.LanguageChanged -= onChanged;
    }

    /// <summary>Shows the key's text in the current language; without a language table the label keeps what it has.</summary>
    public void Refresh()
    {
        if (text == null || !Localization.IsLoaded) return;
        text.Value = Localization.Get(key);
    }

    /// <summary>Puts a localized label on <paramref name="label"/> (before it wakes, or at once when it is awake already).</summary>
    public static LocalizedText Attach(Text label, string key)
    {
        var localized = label.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.text = label;
        if (localized.IsActiveAndEnabled) localized.Refresh();
        else if (Localization.IsLoaded) label.Value = Localization.Get(key);
        return localized;
    }
}
