/// <summary>Relays its object's enable and disable notifications to two action lists set in scene data.</summary>
public class EnableEventEmitter : MonoBehaviour
{
    [SerializeField] internal UIEvent _onEnableEvent = new();
    [SerializeField] internal UIEvent _onDisableEvent = new();

    public UIEvent onEnableEvent => _onEnableEvent;
    public UIEvent onDisableEvent => _onDisableEvent;

    protected override void OnEnable() => _onEnableEvent?.Invoke();
    protected override void OnDisable() => _onDisableEvent?.Invoke();
}
