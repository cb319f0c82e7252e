namespace Engine;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A loaded scene: the objects its builder created plus those created while it was active.</summary>
public sealed class Scene
{
    static int _nextHandle;

    /// <summary>Where templates live: outside every loaded scene, never updated, never unloaded.</summary>
    internal static readonly Scene Templates = new("Templates", -1) { isTemplate = true, isLoaded = true };

    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; } = Interlocked.Increment(ref _nextHandle);
    public bool isLoaded { get; internal set; }
    internal bool isTemplate;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public bool IsValid() => isLoaded;

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var go in Runtime.AllObjects(includeTemplates: isTemplate))
            if (go.scene == this && go.transform.parent == null) list.Add(go);
        return list.ToArray();
    }

    public override string ToString() => name;
}
