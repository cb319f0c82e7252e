using System.Collections;

namespace Game;

/// <summary>
/// The camera intro before a battle: flies the rig along one of the authored paths, then puts it back
/// where it was and hands control to the player. Runs once per battle scene.
/// </summary>
public class IntroController : MonoBehaviour
{
    public enum State
    {
        None = 0,
        Playing = 1,
        Canceled = 2,
        Completed = 3,
    }

    public event Action<State> StateChanged;

    [SerializeField] CameraController _cameraController;
    [SerializeField] CustomPath[] _path = Array.Empty<CustomPath>();

    State _currentState = State.None;
    Vector3 _cameraOriginalPosition;
    Quaternion _cameraOriginalRotation = Quaternion.Identity;

    public CameraController CameraController { get => _cameraController; set => _cameraController = value; }
    public CustomPath[] Paths { get => _path; set => _path = value ?? Array.Empty<CustomPath>(); }

    public State CurrentState
    {
        get => _currentState;
        private set
        {
            if (_currentState == value) return;
            _currentState = value;
            StateChanged?.Invoke(value);
        }
    }

    public void StartIntro()
    {
        var rig = _cameraController.transform;
        _cameraOriginalPosition = rig.position;
        _cameraOriginalRotation = rig.rotation;
        _cameraController.Active = false;
        // Playing before the flight's first step: a flight that ends in that step (a one-point
        // path) must leave the intro Completed, not Playing
        CurrentState = State.Playing;
        StartCoroutine(IntroRoutine());
    }

    public void CancelIntro()
    {
        StopAllCoroutines();
        RestoreRig();
        CurrentState = State.Canceled;
        Fade();
    }

    IEnumerator IntroRoutine()
    {
        float elapsed = 0f;
        if (_path.Length == 0)
        {
            // nothing authored to fly: the intro is over at once rather than failing mid-start
            CompleteIntro();
            yield break;
        }
        var path = _path[Random.Range(0, _path.Length)];
        var rig = _cameraController.transform;
        while (elapsed < path.Length)
        {
            path.GetPointAtLength(elapsed, out var position, out var rotation, out var speed);
            rig.SetPositionAndRotation(position, rotation);
            // game-clock frame time, so a paused battle also holds the flight
            elapsed += Time.deltaTime * speed;
            yield return null;
        }
        var last = path.Points[^1].point;
        rig.SetPositionAndRotation(last.position, last.rotation);
        CompleteIntro();
    }

    void CompleteIntro()
    {
        RestoreRig();
        CurrentState = State.Completed;
        Fade();
    }

    void RestoreRig()
    {
        _cameraController.transform.SetPositionAndRotation(_cameraOriginalPosition, _cameraOriginalRotation);
        _cameraController.Active = true;
    }

    static void Fade()
    {
        var fade = SharedUIManager.FadePanel;
        if (fade) fade.FadeInAndOut(10f, 2f);
    }
}
