/// <summary>
/// The stored advertising consent, under "ConsentState" as the member's name. Every read goes to
/// the store; a text that is no member name reads as <see cref="GDPRConsent.UNKNOWN"/>, which makes
/// the splash ask again.
/// </summary>
public static class GDPRStatus
{
    public const string CONSENT_STATE_KEY = "ConsentState";

    public enum GDPRConsent
    {
        UNKNOWN = 0,
        NON_PERSONAL_CONSENT_ONLY = 1,
        PERSONAL_CONSENT = 2,
        AUTOMATIC_PERSONAL_CONSENT = 3,
    }

    static GDPRConsent _consentState;

    static GDPRStatus() => Application.engineReset += () => _consentState = GDPRConsent.UNKNOWN;

    public static GDPRConsent ConsentState
    {
        get
        {
            string s = PlayerPrefs.GetString(CONSENT_STATE_KEY, nameof(GDPRConsent.UNKNOWN));
            // names only: a number or a differently cased text is not a stored state
            return Enum.GetNames<GDPRConsent>().Contains(s, StringComparer.Ordinal) ? Enum.Parse<GDPRConsent>(s) : GDPRConsent.UNKNOWN;
        }
        set
        {
            _consentState = value;
            PlayerPrefs.SetString(CONSENT_STATE_KEY, value.ToString());
        }
    }

    /// <summary>The last value written in this run.</summary>
    public static GDPRConsent LastWritten => _consentState;

    /// <summary>Consent to personalised advertising: given by the player, or decided for a player outside the EEA.</summary>
    public static bool HasPersonalConsent =>
        ConsentState is GDPRConsent.PERSONAL_CONSENT or GDPRConsent.AUTOMATIC_PERSONAL_CONSENT;
}
