using System.Numerics;

namespace Engine;

/// <summary>Marks a non-public field as an editor-set value: <see cref="EngineObject.Instantiate{T}(T)"/> copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>
/// Base of everything that lives in a scene or is a template: game objects and their components.
/// A destroyed object converts to false, so <c>if (obj)</c> asks "does it still exist".
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    readonly int _instanceId = Interlocked.Increment(ref _nextId);

    public string name = "";

    internal bool _destroyed;        // removed at the end of a frame
    internal bool _destroyRequested; // Destroy called, removal pending

    // while this object is being copied: which copy (a stamp no other copy has) and where its copy is kept
    internal int _cloneStamp, _cloneSlot;

    public int GetInstanceID() => _instanceId;

    public static implicit operator bool(EngineObject o) => o is not null && !o._destroyed;

    /// <summary>Removes the object at the end of the current frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.RequestDestroy(obj, delay);
    }

    /// <summary>Removes the object now. Meant for tools and tests, not for code running inside the loop.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.MoveToScene(Runtime.DontDestroyScene);
    }

    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Instantiate(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, position, rotation, parent, true);

    /// <summary>First live, enabled component of type T in any loaded scene (templates excluded).</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Runtime.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Runtime.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            go.GetComponents(list, append: true);
        }
        return list;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
