namespace Mirvane.Game.Services.Ads;

/// <summary>Consent states as a consent SDK reports them.</summary>
internal enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>Parameters of a consent information update.</summary>
internal sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>Why a consent step failed (update, form load, form show).</summary>
internal sealed record ConsentError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>
/// The consent side, shaped like a user-consent SDK: update the consent information, a status,
/// whether a form is available, load and show the form, show the privacy-options form, and
/// whether ads may be requested. Queries a given SDK version lacks answer null.
/// </summary>
internal interface IConsentSdk
{
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> done);

    ConsentStatus Status { get; }

    /// <summary>Whether a consent form can be loaded; null when this SDK has no such query.</summary>
    bool? IsConsentFormAvailable();

    /// <summary>The form status as text ("Available", ...); null when this SDK has none.</summary>
    string? FormStatus { get; }

    void LoadConsentForm(Action<IConsentForm?, ConsentError?> done);

    /// <summary>Shows the privacy-options form; throws when this SDK cannot.</summary>
    void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed);

    /// <summary>Whether ads may be requested under the present consent; null when this SDK cannot tell.</summary>
    bool? CanRequestAds();
}

internal interface IConsentForm
{
    void Show(Action<ConsentError?> dismissed);
}
