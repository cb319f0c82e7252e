using System.Collections;
using System.Diagnostics;

/// <summary>
/// The splash: settles advertising consent when it is not settled (the endpoint first, the device
/// bridge when that fails), starts audio and advertising, fills the loading panel's bar and opens
/// the main menu. Loaded to withdraw consent, it only asks again and goes back to the menu. The
/// consent request gives up after 2 seconds of real time whatever the network does, so the splash
/// never hangs.
/// </summary>
public class LoadTheScene : MonoBehaviour
{
    public const float REQUEST_TIMEOUT_SECONDS = 2f;
    public const float ONLINE_STEP = 0.004f;
    public const float OFFLINE_STEP = 0.15f;
    public const string LOADING_TEXT = "Loading";

    public bool checkConsent;

    /// <summary>Which way the last consent check went, for the log and the checks.</summary>
    public string ConsentRoute { get; private set; } = "";
    public bool Finished { get; private set; }
    public int FillFrames { get; private set; }

    GDPRPopUp _dialog;

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        var state = GDPRStatus.ConsentState;
        if (state is GDPRStatus.GDPRConsent.UNKNOWN or GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT) checkConsent = true;
        if (checkConsent) StartCoroutine(GetRequest());
        while (checkConsent) yield return null;

        var panel = SharedUIManager.LoadingPanel;
        Guard("audio", () => { if (AudioManager.Instance) AudioManager.Instance.InitAudio(); });
        Guard("loading panel", () => panel?.Init(LOADING_TEXT));
        Guard("advertising", () => { if (AdsManager.Instance) AdsManager.Instance.Init(); });
        StartCoroutine(UpdateToFull(0f, panel));
    }

    IEnumerator GetRequest()
    {
        WebRequest request;
        try { request = WebRequest.Get(ServicesSettings.Current.consentEndpoint, REQUEST_TIMEOUT_SECONDS); }
        catch (Exception e)
        {
            Debug.Log("Consent request could not start: " + e.Message);
            CheckForOther();
            yield break;
        }

        // the request's own time-out, and a watch on the wall clock in case the network ignores it
        var clock = Stopwatch.StartNew();
        while (!request.isDone && clock.Elapsed.TotalSeconds < REQUEST_TIMEOUT_SECONDS + 0.1) yield return null;
        if (!request.isDone) request.Abort();

        try
        {
            if (!request.isSuccess)
            {
                Debug.Log("Consent request failed: " + request.error);
                CheckForOther();
            }
            else
            {
                var check = GoogleCheck.Parse(request.text);
                if (!check.is_request_in_eea_or_unknown)
                {
                    ConsentRoute = "endpoint: outside the EEA";
                    GDPRStatus.ConsentState = GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT;
                    UserDecided();
                }
                else
                {
                    ConsentRoute = "endpoint: inside the EEA";
                    ShowDialog();
                }
            }
        }
        catch (Exception e)
        {
            Debug.Log("Consent answer not usable: " + e.Message);
            CheckForOther();
        }
        finally
        {
            request.Dispose();
        }
    }

    void CheckForOther()
    {
        bool inside;
        try { inside = QuillonAndroid.IsInEEA(); }
        catch (Exception e)
        {
            // a bridge that cannot answer: asking is the safe side
            Debug.LogWarning("Device bridge could not tell the region: " + e.Message);
            inside = true;
        }
        ConsentRoute = inside ? "device: inside the EEA" : "device: outside the EEA";
        if (inside) ShowDialog();
        else
        {
            GDPRStatus.ConsentState = GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT;
            UserDecided();
        }
    }

    void ShowDialog()
    {
        var shared = SharedUIManager.Instance;
        _dialog = shared ? GDPRPopUp.AttachTo(shared) : null;
        if (!_dialog)
        {
            // nowhere to ask: nothing personal is assumed, and the start goes on
            Debug.LogWarning("No consent dialog to show; going on without personal consent.");
            UserDecided();
            return;
        }
        _dialog.OnUserChoose -= UserDecided;
        _dialog.OnUserChoose += UserDecided;
        shared.ShowGDPRDialog();
    }

    void UserDecided()
    {
        if (_dialog) _dialog.OnUserChoose -= UserDecided;
        checkConsent = false;
    }

    IEnumerator UpdateToFull(float val, LoadingPanelScript panel)
    {
        if (GameManager.SplashLoadDetails.ForRevokeGDPR)
        {
            if (panel) panel.OnFinished(false, false);
            Finish();
            yield break;
        }
        bool offline = Application.internetReachability == NetworkReachability.NotReachable;
        while (true)
        {
            float value = panel && panel.slider ? panel.slider.value : 1f;
            if (value >= 1f)
            {
                if (panel) panel.OnFinished(false, true);
                Finish();
                yield break;
            }
            panel.slider.value = value + (offline ? OFFLINE_STEP : ONLINE_STEP);
            FillFrames++;
            yield return null;
        }
    }

    void Finish()
    {
        Finished = true;
        GameManager.LoadMenu();
    }

    static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError($"Start-up of {what} failed: {e}"); }
    }
}
