/// <summary>Decoration that spins its object about its own back axis.</summary>
public class AutoRotation : MonoBehaviour
{
    /// <summary>Degrees per second.</summary>
    [SerializeField] float _speed = 50f;

    public float Speed { get => _speed; set => _speed = value; }

    protected override void Update() => transform.Rotate(Vec.Back, _speed * Time.deltaTime, Space.Self);
}
