namespace Game;

/// <summary>
/// Reusable copies of templates for the battle's short-lived objects (projectiles, dust): a copy
/// handed back is deactivated and kept for the next request of the same template, so a battle in
/// progress makes no new objects for them. Copies belong to the scene they were made in and go with
/// it; a destroyed copy is never handed out again.
/// </summary>
public static class ScenePool
{
    /// <summary>
    /// Marks a pooled copy with its template. A behaviour made for pooled objects (a projectile, a puff
    /// of dust) is the mark itself, so its copies carry no part for it; any other template gets one.
    /// </summary>
    public class Member : MonoBehaviour
    {
        /// <summary>Set on each copy; null on a template, and so on a copy made outside the pool.</summary>
        internal GameObject template;
        /// <summary>The free copies of its template, so handing back looks nothing up.</summary>
        internal Stack<GameObject> free;
    }

    static readonly Dictionary<GameObject, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);

    static ScenePool() => Application.engineReset += () => _free.Clear();

    /// <summary>A copy of <paramref name="template"/> at the given place, inactive: the caller activates it.</summary>
    public static GameObject Rent(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!go) continue; // went with its scene
                go.transform.SetPositionAndRotation(position, rotation);
                return go;
            }
        }
        var copy = EngineObject.Instantiate(template, position, rotation);
        copy.SetActive(false);
        Mark(copy, template);
        return copy;
    }

    static void Mark(GameObject copy, GameObject template)
    {
        if (!_free.TryGetValue(template, out var stack)) _free.Add(template, stack = new Stack<GameObject>());
        Mark(copy, template, stack);
    }

    static void Mark(GameObject copy, GameObject template, Stack<GameObject> stack)
    {
        // a copy of a marked template comes with its mark; adding one to each copy would grow its list of parts
        var member = copy.GetComponent<Member>() ?? copy.AddComponent<Member>();
        member.template = template;
        member.free = stack;
    }

    /// <summary>Puts the mark on a template itself, once, so its copies are made with theirs.</summary>
    static void MarkTemplate(GameObject template)
    {
        if (template.isTemplate && template.GetComponent<Member>() == null) template.AddComponent<Member>();
    }

    /// <summary>Makes copies of <paramref name="template"/> ahead, inactive, until <paramref name="count"/> wait for use.</summary>
    public static void Reserve(GameObject template, int count)
    {
        if (!template) return;
        if (!_free.TryGetValue(template, out var stack)) _free.Add(template, stack = new Stack<GameObject>(count));
        if (stack.Count >= count) return;
        MarkTemplate(template);
        while (stack.Count < count)
        {
            var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(false);
            Mark(copy, template, stack);
            stack.Push(copy);
        }
    }

    /// <summary>Deactivates <paramref name="go"/> and keeps it for reuse; an object not from the pool is destroyed instead.</summary>
    public static void Return(GameObject go)
    {
        if (!go) return;
        var member = go.GetComponent<Member>();
        if (member == null || !member.template)
        {
            EngineObject.Destroy(go);
            return;
        }
        go.SetActive(false);
        // a copy outlives no engine reset (the reset destroys it), so its template's stack is still the pool's
        member.free.Push(go);
    }
}
