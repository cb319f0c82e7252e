/// <summary>
/// The app's first scene: counts the start and shows the privacy policy until the player accepts
/// it once; after that every start goes straight on to the splash. Two back presses within
/// <see cref="tapSpeed"/> seconds quit.
/// </summary>
public class AcceptPolicyManager : MonoBehaviour
{
    public const string ACCEPT_POLICY_STRING = "accepted";
    public const string USER_ACCEPTED_STRING = "accepted_with_policy";
    public const float SPLASH_LOAD_SECONDS = 4f;

    [SerializeField] GameObject _PolicyPanel;
    public float tapSpeed = 0.5f;
    // no press yet: the first one only starts the count, even right after launch
    float lastTapTime = float.NegativeInfinity;

    public GameObject PolicyPanel { get => _PolicyPanel; set => _PolicyPanel = value; }

    public static bool Accepted => PlayerPrefs.GetString(ACCEPT_POLICY_STRING, "") == USER_ACCEPTED_STRING;

    protected override void Start()
    {
        PlayerPrefs.SetInt(Model.Constants.GAME_START_COUNT, PlayerPrefs.GetInt(Model.Constants.GAME_START_COUNT, 0) + 1);
        lastTapTime = float.NegativeInfinity;
        if (Accepted) GoToSplash();
        else if (_PolicyPanel) _PolicyPanel.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackPressQuit.Press(ref lastTapTime, tapSpeed);
    }

    public void OnClickAcceptAndContinue()
    {
        PlayerPrefs.SetString(ACCEPT_POLICY_STRING, USER_ACCEPTED_STRING);
        GoToSplash();
    }

    public void OnClickPrivacyPolicyLink() => Application.OpenURL(ServicesSettings.Current.privacyPolicyUrl);

    public void GoToSplash()
    {
        if (_PolicyPanel) _PolicyPanel.SetActive(false);
        SceneLoader.LoadScene(Model.Constants.SCENE_SPLASH, LoadSceneMode.Single, WithContinue: true, AditionalTime: SPLASH_LOAD_SECONDS);
    }
}
