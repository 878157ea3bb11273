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
    /// <summary>Turns the table's text into the label (upper case, a glyph in front); null shows it as it stands.</summary>
    public Func<string, string>? shape;

    Text? text;
    Action? onChanged;

    /// <summary>The label this component fills.</summary>
    public Text? Label => text;

    protected override void Awake() => text = GetComponent<Text>();

    // What the label was last filled from: shown again unchanged, it is not filled again (a
    // shaped text would be made anew each time a list row scrolls into sight).
    int shownChange = -1;
    string? shownKey;
    Func<string, string>? shownShape;

    protected override void OnEnable()
    {
        onChanged ??= Refresh;
        Localization.LanguageChanged += onChanged;
        if (shownChange == Localization.Changes && ReferenceEquals(shownKey, key) && shownShape == shape && text != null) return;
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
        text.Value = Shaped(Localization.Get(key));
        shownChange = Localization.Changes;
        shownKey = key;
        shownShape = shape;
    }

    string Shaped(string value) => shape != null ? shape(value) : value;

    /// <summary>Puts a localized label on <paramref name="label"/> (before it wakes, or at once when it is awake already).</summary>
    public static LocalizedText Attach(Text label, string key, Func<string, string>? shape = null)
    {
        var localized = label.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.shape = shape;
        localized.text = label;
        if (localized.IsActiveAndEnabled) localized.Refresh();
        else if (Localization.IsLoaded) label.Value = localized.Shaped(Localization.Get(key));
        return localized;
    }

    /// <summary>
    /// Keeps the label of <paramref name="widget"/> (itself when it is a text, else its first text
    /// below) on the text of <paramref name="key"/>; returns the widget, so a builder's call can be wrapped.
    /// </summary>
    public static T On<T>(T widget, string key, Func<string, string>? shape = null) where T : Component
    {
        if (widget.GetComponentInChildren<Text>(true) is { } label) Attach(label, key, shape);
        else Log.Warning($"[LocalizedText] {widget.GameObject.Name} has no text for \"{key}\"");
        return widget;
    }

    /// <summary>Upper case, for titles and buttons.</summary>
    public static readonly Func<string, string> Upper = static t => t.ToUpperInvariant();
}
