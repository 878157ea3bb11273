using System.Collections;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Services.Ads;

/// <summary>
/// The game's own consent side, shaped like a user-consent SDK. The consent rule comes from the ad
/// manifest on the content server (an update fails when the server cannot be reached); the form is
/// <see cref="ConsentFormView"/>; the player's answer is kept in the preferences.
/// </summary>
internal sealed class HouseConsent : Behaviour, IConsentSdk
{
    /// <summary>Preference keys of the answer: 1 once the player chose, and 1 when personalised ads were allowed.</summary>
    public const string ChoiceKey = "ads_consent", PersonalisedKey = "ads_personalised";

    /// <summary>Address of the manifest that holds the consent rule; empty = the ad network's.</summary>
    public string manifestUrl = "";
    public float requestTimeout = 8f;

    AdsScreen screen = null!;
    Func<string?> privacyPolicy = static () => null;
    bool? required;

    public ConsentStatus Status { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The player's stored answer, or null before the first one.</summary>
    public static ConsentChoices? StoredChoices => AppSettings.StoredConsentChoices;

    string ManifestAddress => manifestUrl.Length > 0 ? manifestUrl : ContentLocation.Resolve(HouseAdNetwork.ManifestPath);

    /// <param name="openPrivacyPolicy">Opens the policy page: null, or the address no browser could open.</param>
    public void Attach(AdsScreen adsScreen, Func<string?> openPrivacyPolicy)
    {
        screen = adsScreen;
        privacyPolicy = openPrivacyPolicy;
    }

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> done) => StartCoroutine(UpdateRoutine(done));

    IEnumerator UpdateRoutine(Action<ConsentError?> done)
    {
        var request = WebRequest.Get(ManifestAddress, HouseAdNetwork.MaxManifestBytes);
        request.Timeout = TimeSpan.FromSeconds(requestTimeout);
        yield return request.Send();
        ConsentError? error = null;
        if (!request.Succeeded) error = new ConsentError("Consent information unavailable: " + request.Error);
        else if (HouseAdManifest.Parse(request.Text, request.Url, out var problem) is { } manifest)
        {
            required = manifest.ConsentRequired;
            Status = StoredChoices != null ? ConsentStatus.Obtained : manifest.ConsentRequired ? ConsentStatus.Required : ConsentStatus.NotRequired;
        }
        else error = new ConsentError("Consent information unreadable: " + problem);
        try { done(error); }
        catch (Exception e) { Log.Error($"[HouseConsent] update handler threw: {e}"); }
    }

    public bool? IsConsentFormAvailable() => required == true;

    public string? FormStatus => required == true ? "Available" : "Unavailable";

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> done)
    {
        if (required != true) done(null, new ConsentError("No consent form: consent information not updated or not required"));
        else done(new Form(this), null);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed)
    {
        if (screen.CurrentConsentForm != null)
        {
            dismissed(new ConsentError("The consent form is already showing"));
            return;
        }
        var view = screen.ShowConsent(StoredChoices ?? new ConsentChoices(false), optionsFirst: true, choices =>
        {
            if (choices != null) Store(choices);
            dismissed(null);
        }, privacyPolicy);
        view.OptionsOnly();
    }

    /// <summary>Ads may be requested once the player answered or no answer is needed.</summary>
    public bool? CanRequestAds() => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    void ShowForm(Action<ConsentError?> dismissed)
    {
        if (screen.CurrentConsentForm != null)
        {
            dismissed(new ConsentError("The consent form is already showing"));
            return;
        }
        screen.ShowConsent(StoredChoices ?? new ConsentChoices(false), optionsFirst: false, choices =>
        {
            // Dismissed with the Back key: no answer, consent stays required.
            if (choices != null) Store(choices);
            dismissed(null);
        }, privacyPolicy);
    }

    void Store(ConsentChoices choices)
    {
        AppSettings.StoreConsentChoices(choices);
        Status = ConsentStatus.Obtained;
        Log.Info($"[HouseConsent] consent given; personalised ads {(choices.Personalised ? "allowed" : "declined")}");
    }

    sealed class Form(HouseConsent owner) : IConsentForm
    {
        public void Show(Action<ConsentError?> dismissed) => owner.ShowForm(dismissed);
    }
}
