using System.Collections;

/// <summary>
/// Small tweens and timers run as routines on this component. Each routine finishes by running the
/// caller's callback and then, with <see cref="autoDestruct"/>, removing the component (or its own
/// helper object), which also stops every other routine still running on it. All routines but
/// <see cref="Delay"/> take their first step inside the call; the moving ones advance by the frame's
/// game-time step, so they stand still while the game is paused.
/// </summary>
public class TransformCoroutine : MonoBehaviour
{
    const string OBJECT_NAME = "LateCall";
    const string TERMINATE_MISSING = "Terminate Action important to Call this Coroutine";

    // true when this component made its own helper object, which then goes with it
    bool _ownsObject;

    [SerializeField] bool _autoDestruct = true;

    public bool autoDestruct { get => _autoDestruct; set => _autoDestruct = value; }

    /// <summary>A tween component on <paramref name="go"/> when it still exists, else on a new helper object named "LateCall".</summary>
    public static TransformCoroutine Create(GameObject go = null, bool autoDestruct = true)
    {
        TransformCoroutine tc;
        if (go)
        {
            tc = go.AddComponent<TransformCoroutine>();
        }
        else
        {
            tc = new GameObject(OBJECT_NAME).AddComponent<TransformCoroutine>();
            tc._ownsObject = true;
        }
        tc._autoDestruct = autoDestruct;
        return tc;
    }

    /// <summary>Runs <paramref name="onFinished"/>, then with <see cref="autoDestruct"/> removes the component or its own object.</summary>
    public void FinishAndDestroy(Action onFinished = null)
    {
        // removal happens even when the callback fails, so helper objects never pile up
        try { onFinished?.Invoke(); }
        finally
        {
            if (_autoDestruct)
            {
                if (_ownsObject) Destroy(gameObject);
                else Destroy(this);
            }
        }
    }

    /// <summary>Stops every routine on this component without running their callbacks.</summary>
    public void StopCoroutineManually()
    {
        StopAllCoroutines();
        FinishAndDestroy();
    }

    public Coroutine Delay(float delay, Action OnFinished = null) => StartCoroutine(DelayRoutine(delay, OnFinished));

    IEnumerator DelayRoutine(float delay, Action onFinished)
    {
        yield return new WaitForSeconds(delay);
        FinishAndDestroy(onFinished);
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="condition"/> holds, tested at once and then once per frame.</summary>
    public Coroutine WaitUntil(Func<bool> condition, Action action) =>
        StartCoroutine(WaitUntilEnumerator(condition, () => FinishAndDestroy(action)));

    public static IEnumerator WaitUntilEnumerator(Func<bool> condition, Action completed = null)
    {
        if (condition == null) throw new ArgumentNullException(nameof(condition));
        while (!condition()) yield return null;
        completed?.Invoke();
    }

    /// <summary>Each frame, until <paramref name="TerminateFunc"/> holds (tested first), runs <paramref name="FrameFunction"/>.</summary>
    public Coroutine CallCoroutineForEveryFrame(Func<bool> TerminateFunc, Action FrameFunction, Action OnFinished = null) =>
        StartCoroutine(EveryFrame(TerminateFunc, FrameFunction, OnFinished));

    IEnumerator EveryFrame(Func<bool> terminate, Action frame, Action onFinished)
    {
        if (terminate == null) throw new ArgumentException(TERMINATE_MISSING);
        while (!terminate())
        {
            frame?.Invoke();
            yield return null;
        }
        FinishAndDestroy(onFinished);
    }

    /// <summary>v approaches <paramref name="targetNormalized"/> geometrically and finishes at 1 once it gets there.</summary>
    public Coroutine LerpNormalized(Action<float> OnCallOnFrame, Action OnFinished = null, float lerpSpeed = 1f,
        float startNormalized = 0f, float targetNormalized = 1.1f) =>
        StartCoroutine(Lerp(OnCallOnFrame, OnFinished, lerpSpeed, startNormalized, targetNormalized));

    IEnumerator Lerp(Action<float> onFrame, Action onFinished, float speed, float v, float target)
    {
        while (true)
        {
            v += (target - v) * Mathf.Clamp01(speed * Time.deltaTime);
            if (v >= 1f) break;
            onFrame?.Invoke(v);
            yield return null;
        }
        onFrame?.Invoke(1f);
        FinishAndDestroy(onFinished);
    }

    /// <summary>v moves toward 1 at <paramref name="speed"/> per second.</summary>
    public Coroutine MoveTowardsNormalized(Action<float> onCallOnFrame, Action onFinished = null, float speed = 1f, float startNormalized = 0f) =>
        StartCoroutine(MoveValue(startNormalized, 1f, onCallOnFrame, onFinished, speed, angle: false));

    /// <summary>v moves from <paramref name="start"/> to <paramref name="end"/>; equal ends finish at once without a frame call.</summary>
    public Coroutine MoveTowards(float start = 0f, float end = 1f, Action<float> onCallOnFrame = null, Action onFinished = null, float speed = 1f) =>
        StartCoroutine(start == end ? Finished(onFinished) : MoveValue(start, end, onCallOnFrame, onFinished, speed, angle: false));

    /// <summary>As <see cref="MoveTowards(float,float,Action{float},Action,float)"/>, in degrees the shorter way round.</summary>
    public Coroutine MoveTowardsAngle(float start = 0f, float end = 1f, Action<float> onCallOnFrame = null, Action onFinished = null, float speed = 1f) =>
        StartCoroutine(start == end ? Finished(onFinished) : MoveValue(start, end, onCallOnFrame, onFinished, speed, angle: true));

    IEnumerator Finished(Action onFinished)
    {
        FinishAndDestroy(onFinished);
        yield break;
    }

    IEnumerator MoveValue(float start, float end, Action<float> onFrame, Action onFinished, float speed, bool angle)
    {
        // the end test looks along the direction from start to end, so an overshoot also ends it
        bool rising = end >= start;
        float v = start;
        while (true)
        {
            float step = speed * Time.deltaTime;
            v = angle ? Mathf.MoveTowardsAngle(v, end, step) : Mathf.MoveTowards(v, end, step);
            if (rising ? v >= end : v <= end) break;
            onFrame?.Invoke(v);
            yield return null;
        }
        onFrame?.Invoke(end);
        FinishAndDestroy(onFinished);
    }

    public Coroutine MoveTransform(Transform transform, Vector3 targetPos, Action OnFinished = null, Action OnTick = null,
        float speed = 5f, float tolerance = 0.0001f) =>
        StartCoroutine(MovePosition(transform, targetPos, OnFinished, OnTick, speed, tolerance, local: false));

    public Coroutine MoveTransformLocal(Transform transform, Vector3 targetPos, Action OnFinished = null, Action OnTick = null,
        float speed = 5f, float tolerance = 0.0001f) =>
        StartCoroutine(MovePosition(transform, targetPos, OnFinished, OnTick, speed, tolerance, local: true));

    IEnumerator MovePosition(Transform t, Vector3 target, Action onFinished, Action onTick, float speed, float tolerance, bool local)
    {
        while (true)
        {
            var pos = local ? t.localPosition : t.position;
            if ((pos - target).LengthSquared() <= tolerance) break;
            pos = Vec.MoveTowards(pos, target, speed * Time.deltaTime);
            if (local) t.localPosition = pos; else t.position = pos;
            onTick?.Invoke();
            yield return null;
        }
        if (local) t.localPosition = target; else t.position = target;
        FinishAndDestroy(onFinished);
    }

    /// <summary>Turns the Euler angles, as a plain 3-vector, straight toward <paramref name="targetRot"/>; done within 3 degrees.</summary>
    public Coroutine RotateTransform(Transform transform, Vector3 targetRot, Action OnFinished = null, Action OnTick = null,
        float speed = 100f, Space space = Space.World) =>
        StartCoroutine(RotateEuler(transform, targetRot, OnFinished, OnTick, speed, space));

    IEnumerator RotateEuler(Transform t, Vector3 target, Action onFinished, Action onTick, float speed, Space space)
    {
        // the angles are read once and carried here: angles read back from a rotation may come out in
        // another but equal form, which would never close in on the target
        var euler = space == Space.Self ? t.localEulerAngles : t.eulerAngles;
        while (Vector3.Distance(euler, target) > 3f)
        {
            euler = MoveTowards(euler, target, speed * Time.deltaTime);
            SetEuler(t, euler, space);
            onTick?.Invoke();
            yield return null;
        }
        SetEuler(t, target, space);
        FinishAndDestroy(onFinished);
    }

    static void SetEuler(Transform t, Vector3 euler, Space space)
    {
        if (space == Space.Self) t.localEulerAngles = euler; else t.eulerAngles = euler;
    }

    /// <summary>Turns the rotation toward <paramref name="targetRot"/> by at most speed degrees a second; done within 0.1 degrees.</summary>
    public Coroutine RotateTransform(Transform transform, Quaternion targetRot, Action OnFinished = null, Action OnTick = null,
        float speed = 100f, Space space = Space.World) =>
        StartCoroutine(RotateQuaternion(transform, targetRot, OnFinished, OnTick, speed, space));

    IEnumerator RotateQuaternion(Transform t, Quaternion target, Action onFinished, Action onTick, float speed, Space space)
    {
        while (true)
        {
            var rot = space == Space.Self ? t.localRotation : t.rotation;
            if (Quat.Angle(rot, target) <= 0.1f) break;
            rot = Quat.RotateTowards(rot, target, speed * Time.deltaTime);
            if (space == Space.Self) t.localRotation = rot; else t.rotation = rot;
            onTick?.Invoke();
            yield return null;
        }
        if (space == Space.Self) t.localRotation = target; else t.rotation = target;
        FinishAndDestroy(onFinished);
    }

    /// <summary><paramref name="from"/> moved toward <paramref name="to"/> by at most <paramref name="speed"/>; unchanged when they are under 0.00001 apart.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float speed)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.00001f) return from;
        if (len <= speed) return to;
        return from + d / len * speed;
    }
}
