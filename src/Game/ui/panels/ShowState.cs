/// <summary>Where a panel is in its life: the two animations and the two resting states.</summary>
public enum ShowState
{
    ShowAnimation = 0,
    Show = 1,
    HideAnimation = 2,
    Hide = 3,
}

/// <summary>An animated panel that reports each change of its state.</summary>
public interface IShowHideable
{
    /// <summary>Raised on every change of state, with the panel and its new state; the object's activity has already changed.</summary>
    event Action<IShowHideable, ShowState> ShowStateChanged;
    bool Showing { get; }
    ShowState CurrentShowState { get; }
    void Show(bool animate = true, Action onFinished = null);
    void Hide(bool animate = true, Action onFinished = null);
}
