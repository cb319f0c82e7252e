/// <summary>
/// Base of every animated panel. A panel is showing exactly when its object is active. Show
/// activates the object and plays the animator's "Show" state; the panel rests in
/// <see cref="ShowState.Show"/> once that state reaches 0.99 of its length (at once without an
/// animator or with animate false). Hide plays "Hide" and deactivates the object when it ends.
/// The wait lives on the panel's own object, so deactivating the object by other means leaves
/// the transition unfinished and its completion never runs.
/// Objects in <see cref="dependObjects"/> are switched on and off with the panel.
/// </summary>
public class ShowHidable : MonoBehaviour, IShowHideable
{
    const float COMPLETE_AT = 0.99f;

    public static readonly int SHOW_HASH = Animator.StringToHash("Show");
    public static readonly int HIDE_HASH = Animator.StringToHash("Hide");

    [SerializeField] protected Animator anim;
    [SerializeField] protected List<GameObject> dependObjects = new();
    protected ShowState currentShowState = ShowState.Hide;

    event Action<IShowHideable, ShowState> _showStateChanged;

    public virtual event Action<IShowHideable, ShowState> ShowStateChanged
    {
        add => _showStateChanged += value;
        remove => _showStateChanged -= value;
    }

    /// <summary>The panel's own active flag (not its parents').</summary>
    public virtual bool Showing
    {
        get => gameObject.activeSelf;
        protected set { if (gameObject.activeSelf != value) gameObject.SetActive(value); }
    }

    public virtual ShowState CurrentShowState
    {
        get => currentShowState;
        protected set
        {
            if (value == currentShowState) return;
            if (value is ShowState.ShowAnimation or ShowState.Show) { if (!Showing) Showing = true; }
            else if (value == ShowState.Hide && Showing) Showing = false;
            currentShowState = value;
            _showStateChanged?.Invoke(this, value);
        }
    }

    /// <summary>Editor-set animator; scene builders assign it here.</summary>
    public Animator Anim { get => anim; set => anim = value; }

    public List<GameObject> DependObjects => dependObjects;

    public virtual void Show(bool animate = true, Action completed = null)
    {
        if (Showing) throw new InvalidOperationException(gameObject.name);
        _shownFrame = Time.frameCount;
        CurrentShowState = ShowState.ShowAnimation;
        if (animate && anim)
        {
            anim.Play(SHOW_HASH);
            LateCall.Create(gameObject).Call(() => ReachedEnd(SHOW_HASH), () => FinishShow(completed));
        }
        else FinishShow(completed);
    }

    public virtual void Hide(bool animate = true, Action completed = null)
    {
        if (!Showing) throw new InvalidOperationException();
        CurrentShowState = ShowState.HideAnimation;
        if (animate && anim)
        {
            anim.Play(HIDE_HASH);
            LateCall.Create(gameObject).Call(() => ReachedEnd(HIDE_HASH), () =>
            {
                CurrentShowState = ShowState.Hide;
                OnHideCompleted();
                completed?.Invoke();
            });
        }
        else
        {
            CurrentShowState = ShowState.Hide;
            completed?.Invoke();
        }
    }

    int _shownFrame = -1;
    static int _backTakenFrame = -1;
    static ShowHidable _backTaker; // a taker from a run that has ended is destroyed and no longer counts

    /// <summary>
    /// True in a frame in which a panel took the back key for itself (it is closing): a screen reading
    /// the key later in the same frame leaves it alone, whatever the order of the two updates.
    /// </summary>
    public static bool BackKeyTakenThisFrame => _backTaker && _backTakenFrame == Time.frameCount;

    /// <summary>
    /// For panels that close on the back key: true when it went down this frame while the panel is
    /// open and not already closing, and the panel was not opened by that same press (a screen that
    /// opens a dialog on Escape must not see it close again at once). Claims the key when true.
    /// </summary>
    protected bool TakeBackKey()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return false;
        if (CurrentShowState is not (ShowState.Show or ShowState.ShowAnimation)) return false;
        if (_shownFrame == Time.frameCount || BackKeyTakenThisFrame) return false;
        _backTakenFrame = Time.frameCount;
        _backTaker = this;
        return true;
    }

    /// <summary>For a close button.</summary>
    public void Exit() => Hide(true, null);

    protected virtual void OnShowCompleted() { }

    protected virtual void OnHideCompleted() { }

    protected override void OnEnable()
    {
        foreach (var go in dependObjects)
            if (go) go.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var go in dependObjects)
            if (go) go.SetActive(false);
    }

    void FinishShow(Action completed)
    {
        CurrentShowState = ShowState.Show;
        OnShowCompleted();
        completed?.Invoke();
    }

    bool ReachedEnd(int stateHash)
    {
        if (!anim) return false;
        var info = anim.GetCurrentAnimatorStateInfo(0);
        return info.shortNameHash == stateHash && info.normalizedTime >= COMPLETE_AT;
    }
}
