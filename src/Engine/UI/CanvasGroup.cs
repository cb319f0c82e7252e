namespace Engine;

/// <summary>
/// Controls a whole subtree: its opacity (multiplied down nested groups), whether its selectables
/// are interactable, and whether it receives pointer events at all. <see cref="ignoreParentGroups"/>
/// makes the group ignore the groups above it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>Combined alpha, interactable and raycast flags of the groups that govern an object.</summary>
    internal static void Evaluate(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var list = t.gameObject._components;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || g._destroyed || !g.enabled) continue;
                alpha *= g._alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
    }
}
