using System.Collections;

/// <summary>
/// A deferred call: runs an action in the first frame in which its condition is seen true. The
/// condition is tested inside <see cref="Call"/> and then once per frame by a routine on this
/// component, so destroying or deactivating the host object cancels the call silently. After firing
/// the call removes itself: its own helper object when it made one, else only this component.
/// </summary>
public class LateCall : MonoBehaviour
{
    public delegate bool Condition();

    const string OBJECT_NAME = "LateCall";

    // true when this call made its own helper object, which then goes with it
    bool _ownsObject;

    /// <summary>A deferred call on a new helper object named "LateCall", removed after firing.</summary>
    public static LateCall Create()
    {
        var go = new GameObject(OBJECT_NAME);
        var call = go.AddComponent<LateCall>();
        call._ownsObject = true;
        return call;
    }

    /// <summary>A deferred call on <paramref name="go"/> when it still exists, else as <see cref="Create()"/>.</summary>
    public static LateCall Create(GameObject go)
    {
        if (!go) return Create();
        return go.AddComponent<LateCall>();
    }

    /// <summary>
    /// Starts waiting for <paramref name="condition"/>. A condition that already holds fires before
    /// this returns. A missing condition never fires and leaves the call in place.
    /// </summary>
    public void Call(Condition condition, Action onFinished)
    {
        // a call on an inactive host could never be polled; like a deactivated one it just never fires
        if (!this || !gameObject.activeInHierarchy) return;
        StartCoroutine(Wait(condition, onFinished));
    }

    IEnumerator Wait(Condition condition, Action onFinished)
    {
        if (condition == null) yield break;
        // later frames test the condition in the scheduler's readiness check, once a frame, instead of
        // resuming this routine every frame only to test it
        if (!condition()) yield return new WaitUntil(() => condition());
        Finish(onFinished);
    }

    void Finish(Action onFinished)
    {
        // removed even when the action fails, so a faulty callback cannot leave helper objects behind
        try { onFinished?.Invoke(); }
        finally
        {
            if (_ownsObject) Destroy(gameObject);
            else Destroy(this);
        }
    }
}
