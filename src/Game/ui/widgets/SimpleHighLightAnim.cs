using System.Collections;

/// <summary>
/// Plays the animator on its own object while <see cref="_condition"/> holds, evaluated every frame.
/// Turning the highlight off rests the object in the first pose of the state it was playing, not
/// wherever the animation happened to be.
/// </summary>
[RequireComponent(typeof(Animator))]
public class SimpleHighLightAnim : MonoBehaviour
{
    public enum Condition
    {
        Always = 0,
        /// <summary>The player's coins are at most <see cref="_value"/>.</summary>
        LowCoins = 1,
        /// <summary>The button on the same object is interactable.</summary>
        ButtonIntractable = 2,
    }

    [SerializeField] internal Condition _condition = Condition.Always;
    [SerializeField] internal float _value;
    [SerializeField] internal bool _startAnimRandom = true;
    Animator _anim;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        if (_anim) _anim.enabled = false;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        bool on = _condition switch
        {
            Condition.Always => true,
            Condition.ButtonIntractable => GetComponent<Button>() is { } b && b && b.interactable,
            Condition.LowCoins => _value >= ResourceManager.Coins,
            _ => throw new ArgumentOutOfRangeException("value", _condition, null),
        };
        Enable = on;
    }

    public bool Enable
    {
        get => _anim && _anim.enabled;
        set
        {
            if (!_anim || value == _anim.enabled) return;
            int state = _anim.GetCurrentAnimatorStateInfo(0).shortNameHash;
            if (value)
            {
                _anim.enabled = true;
                _anim.Play(state, 0, _startAnimRandom ? Random.Range(0f, 1f) : 0f);
                return;
            }
            _anim.enabled = false;
            _anim.enabled = true;
            _anim.Play(state, 0, 0f);
            // one frame later, so the first pose has been applied before the animator stops
            RunOnNextFrame(() => { if (_anim) _anim.enabled = false; });
        }
    }

    public void RunOnNextFrame(Action action) => StartCoroutine(NextFrame(action));

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action?.Invoke();
    }
}
