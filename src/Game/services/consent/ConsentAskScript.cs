/// <summary>
/// A plain consent screen: asks once, keeps the answer as "true" or "false" under "GDPR_CONSENT"
/// (nothing else reads it), and goes on to the scene with build index 1.
/// </summary>
public class ConsentAskScript : MonoBehaviour
{
    public const string GDPR_CONSENT_KEY = "GDPR_CONSENT";
    public const int NEXT_SCENE_INDEX = 1;

    public GameObject AcceptPanel;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(GDPR_CONSENT_KEY))
        {
            if (AcceptPanel) AcceptPanel.SetActive(false);
            UserChoosed();
        }
        else if (AcceptPanel) AcceptPanel.SetActive(true);
    }

    public void OnCLickYes()
    {
        PlayerPrefs.SetString(GDPR_CONSENT_KEY, "true");
        UserChoosed();
    }

    public void OnCLickNo()
    {
        PlayerPrefs.SetString(GDPR_CONSENT_KEY, "false");
        UserChoosed();
    }

    public void OnClickPrivacyPolicy() => Application.OpenURL(ServicesSettings.Current.privacyPolicyUrl);

    public void UserChoosed() => SceneManager.LoadScene(NEXT_SCENE_INDEX);
}
