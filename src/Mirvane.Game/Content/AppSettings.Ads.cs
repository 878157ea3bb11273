using Mirvane.Engine;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Content;

// What the ads side keeps between starts: the first consent step, and the player's answer.
internal partial class AppSettings
{
    /// <summary>The first consent step is over, whatever its outcome ("ump_shown_once" is 1); never cleared.</summary>
    public bool ConsentStepDone => Prefs.GetInt(AdsManager.UmpShownOnceKey, 0) == 1;

    /// <summary>Marks the first consent step as over, saved at once.</summary>
    public void MarkConsentStepDone()
    {
        if (ConsentStepDone) return;
        Prefs.SetInt(AdsManager.UmpShownOnceKey, 1);
        Prefs.Save();
    }

    /// <summary>The player's stored consent answer, or null before the first one.</summary>
    public static ConsentChoices? StoredConsentChoices
        => Prefs.GetInt(HouseConsent.ChoiceKey, 0) == 1 ? new ConsentChoices(Prefs.GetInt(HouseConsent.PersonalisedKey, 0) == 1) : null;

    /// <summary>Stores the player's consent answer together, saved at once.</summary>
    public static void StoreConsentChoices(ConsentChoices choices)
    {
        using (var both = Prefs.BeginTransaction())
        {
            Prefs.SetInt(HouseConsent.ChoiceKey, 1);
            Prefs.SetInt(HouseConsent.PersonalisedKey, choices.Personalised ? 1 : 0);
            both.Commit();
        }
        Prefs.Save();
    }
}
