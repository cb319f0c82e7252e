using System.Collections;

/// <summary>
/// Loads a scene in the background behind the shared loading panel. The bar follows a clock
/// scaled to <see cref="minTimeLoader"/> seconds rather than the raw load, so short loads still
/// read as a smooth fill: it never moves backward, waits at a random start cap while the load runs
/// ahead of the clock, fills from there once the load is ready, and the scene is switched in no
/// earlier than 0.98 of the clock.
/// </summary>
public class SceneLoader : Singleton<SceneLoader>
{
    public const string LOADING_TEXT = "Loading...";
    public const float ACTIVATION_POINT = 0.98f;
    const float LOAD_READY = 0.9f;

    public interface ISceneLoaderListner
    {
        void Init(string loadingTxt);
        void UpdateProgress(float progress);
        void OnFinished(bool CanShowInterstitial = false, bool withContinue = false);
    }

    public float minTimeLoader = 1f;
    public float elapsedTime;

    public ISceneLoaderListner listner => ListenerOverride ?? SharedUIManager.LoadingPanel;

    /// <summary>Stands in for the shared loading panel (tools, tests); none by default.</summary>
    internal static ISceneLoaderListner ListenerOverride;
    public LoadingPanelScript loadingPannelScript => SharedUIManager.LoadingPanel;

    public static void LoadScene(int index, LoadSceneMode sceneLoadMode = LoadSceneMode.Single,
        bool WithContinue = false, float AditionalTime = 0f)
    {
        var loader = Loader;
        loader.elapsedTime = 0f;
        Begin(loader, SceneManager.LoadSceneAsync(index, sceneLoadMode), WithContinue, AditionalTime);
    }

    public static void LoadScene(string name, LoadSceneMode sceneLoadMode = LoadSceneMode.Single,
        bool WithContinue = false, float AditionalTime = 0f)
    {
        Begin(Loader, SceneManager.LoadSceneAsync(name, sceneLoadMode), WithContinue, AditionalTime);
    }

    static void Begin(SceneLoader loader, AsyncOperation operation, bool withContinue, float additionalTime)
    {
        loader.listner?.Init(LOADING_TEXT);
        Time.timeScale = 1f;
        loader.StartCoroutine(loader.LoadTheScene(operation, withContinue, additionalTime));
    }

    // The loader belongs in the first scene; one opened on its own (a tool, a test) gets one made here.
    static SceneLoader Loader => Instance ? Instance : new GameObject("SceneLoader").AddComponent<SceneLoader>();

    IEnumerator LoadTheScene(AsyncOperation operation, bool WithContinue, float AditionalTimeForLoading)
    {
        operation.allowSceneActivation = false;
        float shown = 0f;
        float? readyClock = null;
        elapsedTime = 0f;
        float startCap = Random.Range(15f, 50f) / 100f;
        minTimeLoader = AditionalTimeForLoading != 0f ? AditionalTimeForLoading : Random.Range(0.3f, 0.6f);
        bool activationAllowed = false;

        while (true)
        {
            // full once the scene is switched in; reported only then, so the bar never jumps back
            if (activationAllowed) listner?.UpdateProgress(1f);

            if (operation.isDone)
            {
                listner?.OnFinished(false, WithContinue);
                yield break;
            }

            float t = elapsedTime / minTimeLoader;
            float p = operation.progress;
            if (p < LOAD_READY && t > p)
            {
                shown = Math.Max(shown, p);
            }
            else if (p < LOAD_READY)
            {
                shown = Math.Max(shown, Math.Min(p, startCap));
            }
            else
            {
                readyClock ??= t;
                if (t >= ACTIVATION_POINT)
                {
                    if (!activationAllowed)
                    {
                        operation.allowSceneActivation = true;
                        activationAllowed = true;
                    }
                    elapsedTime += Time.unscaledDeltaTime;
                    yield return null;
                    continue;
                }
                float f = Mathf.Clamp01((t - readyClock.Value) / (1f - readyClock.Value));
                shown = Math.Max(shown, startCap + (1f - startCap) * f);
            }

            listner?.UpdateProgress(Mathf.Clamp01(shown));
            elapsedTime += Time.unscaledDeltaTime;
            yield return null;
        }
    }
}
