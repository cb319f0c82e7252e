using System.Collections;

/// <summary>
/// The shared loading panel: a progress bar while a scene loads, and after a load that asks for
/// it a continue button (which may show an interstitial) in place of the bar. It closes itself
/// half a second of game time after the load is done.
/// </summary>
public class LoadingPanelScript : MonoBehaviour, SceneLoader.ISceneLoaderListner
{
    const float CLOSE_DELAY = 0.5f;

    public Slider slider;
    public GameObject ContinueBtn;
    public GameObject IconWithTextGM;
    public List<GameObject> ObjsToDisable = new();
    public bool canShowInterstitial = true;

    public float CurrentProgress => slider ? slider.value : 0f;

    /// <summary>Shows the panel at an empty bar; the text is not displayed.</summary>
    public void Init(string loadingStr)
    {
        if (slider) slider.value = 0f;
        if (ContinueBtn) ContinueBtn.SetActive(false);
        if (IconWithTextGM) IconWithTextGM.SetActive(false);
        gameObject.SetActive(true);
        foreach (var go in ObjsToDisable)
            if (go) go.SetActive(true);
    }

    public void UpdateProgress(float progress)
    {
        if (slider) slider.value = progress;
    }

    public void OnFinished(bool CanShowInterstitial = false, bool withContinue = false)
    {
        // the panel may have been closed by hand meanwhile; a routine cannot run on it then
        if (!gameObject.activeInHierarchy) return;
        StartCoroutine(DisableGm(withContinue));
    }

    public void OnBtnContinueClick()
    {
        if (canShowInterstitial && AdsManager.IsAdsAvaliable(AdsManager.VideoType.Interstitial))
            AdsManager.ShowIntestitialAfterContinue();
        if (IconWithTextGM) IconWithTextGM.SetActive(false);
        if (ContinueBtn) ContinueBtn.SetActive(false);
        gameObject.SetActive(false);
    }

    IEnumerator DisableGm(bool withContinue)
    {
        yield return new WaitForSeconds(CLOSE_DELAY);
        if (withContinue)
        {
            if (ContinueBtn) ContinueBtn.SetActive(true);
            if (IconWithTextGM) IconWithTextGM.SetActive(true);
            if (slider) slider.gameObject.SetActive(false);
            foreach (var go in ObjsToDisable)
                if (go) go.SetActive(false);
            canShowInterstitial = true;
        }
        else
        {
            if (IconWithTextGM) IconWithTextGM.SetActive(false);
            gameObject.SetActive(false);
        }
    }
}
