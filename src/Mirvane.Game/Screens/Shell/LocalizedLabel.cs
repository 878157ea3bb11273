using Mirvane.Engine;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// Keeps a label on the text of a key of the language table: set when it is shown and again when
/// the language changes (screens are built before the table is read).
/// </summary>
internal sealed class LocalizedLabel : Behaviour
{
    public string key = "";
    /// <summary>Turns the table's text into the label (a glyph in front, upper case); null shows it as it is.</summary>
    public Func<string, string>? shape;

    Text? text;

    /// <summary>Puts <paramref name="key"/> on <paramref name="label"/>.</summary>
    public static Text Attach(Text label, string key, Func<string, string>? shape = null)
    {
        var l = label.GameObject.GetComponent<LocalizedLabel>() ?? label.GameObject.AddComponent<LocalizedLabel>();
        l.key = key;
        l.shape = shape;
        l.text = label;
        if (Localization.IsLoaded) l.Refresh();
        return label;
    }

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        Refresh();
        Localization.LanguageChanged += Refresh;
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Refresh;

    public void Refresh()
    {
        if (text == null || key.Length == 0 || !Localization.IsLoaded) return;
        var value = Localization.Get(key);
        text.Value = shape != null ? shape(value) : value;
    }
}
