using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

using Mirvane.Game.Screens.Shell;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The language-selection popup: the languages of the language table, each under its own name;
/// a choice is stored ("language_id") and made current at once, which relabels every shown label.
/// </summary>
internal sealed class LanguageSelection : PopupUI
{
    public const string LanguageNameKey = "LANGUAGE_NAME";

    protected override void Start() => Game.Settings.SetCurrentLocation(ScreenLocation.LANGUAGE_SELECTION, true);

    /// <summary>The name a language gives itself in the table (its id when it has none).</summary>
    public static string NameOf(string language)
        => Localization.Table is { } table && table.TryGet(LanguageNameKey, language, out var name) && name.Length > 0 ? name : language;

    public void Choose(string language)
    {
        Game.Settings.SetLanguageID(language);
        if (Localization.SetLanguage(language)) Game.Analytics.ButtonClick(GameEvent.Change_Language);
        Close();
    }
}
