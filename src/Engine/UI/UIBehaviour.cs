namespace Engine;

/// <summary>
/// Base of the widgets that games extend (graphics, selectables, layout groups, scroll views, masks):
/// a full MonoBehaviour, so a subclass can run routines and delayed calls like any game component.
/// </summary>
public abstract class UIBehaviour : MonoBehaviour
{
}
