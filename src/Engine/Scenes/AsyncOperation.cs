namespace Engine;

/// <summary>
/// A background scene load or unload. A load's <see cref="progress"/> climbs over a few frames and
/// holds at 0.9 while <see cref="allowSceneActivation"/> is false; once allowed, the scene is switched
/// in at the end of a frame, progress becomes 1 and <see cref="isDone"/> true.
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation> completed;

    internal string sceneName;
    internal int buildIndex = -1;
    internal LoadSceneMode mode;
    internal bool isUnload;
    internal Scene unloadTarget;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
