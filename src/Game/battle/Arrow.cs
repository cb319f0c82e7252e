/// <summary>
/// A projectile: flies on a ballistic arc under the physics engine's gravity for its flight time, then
/// removes itself (back to the scene's pool when it came from there). Purely a visual; the shooter deals the damage.
/// It faces along its flight only where it is drawn: nothing in the battle reads its rotation.
/// </summary>
public class Arrow : Game.ScenePool.Member, IPoseForDrawing
{
    [SerializeField] Rigidbody _rigid;
    [SerializeField] float _flyTime = 1f;
    /// <summary>Optional effect made on the ground below the projectile when its flight ends (a stone's dust).</summary>
    [SerializeField] GameObject _impactEffect;

    float _timeLeftToThrow;
    bool _landed;
    // the velocity the last step flew with, kept for the facing the next drawing gives it
    Vector3 _faceAlong;
    bool _faceDue;

    public bool IsThrew { get; private set; }

    /// <summary>The effect template made where a flight ends, or null.</summary>
    internal GameObject ImpactEffect => _impactEffect;
    public float FlyTime => _flyTime;

    /// <summary>Upward launch speed: half the gravity times the flight time squared.</summary>
    public float VerticalVelocity => -0.5f * Physics.gravity.Y * _flyTime * _flyTime;

    internal void Setup(Rigidbody rigid, float flyTime, GameObject impactEffect)
    {
        _rigid = rigid;
        _flyTime = flyTime;
        _impactEffect = impactEffect;
    }

    public void Throw(Vector3 target)
    {
        var position = transform.position;
        var d = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        float distance = d.Length();
        var direction = distance > 1e-5f ? d / distance : Vector3.Zero;
        if (_rigid) _rigid.velocity = distance / _flyTime * direction + Vec.Up * VerticalVelocity;
        IsThrew = true;
        _landed = false; // a copy from the pool flies again
        _faceDue = false; // it keeps the rotation it was placed with until its first step
        _timeLeftToThrow = _flyTime;
    }

    protected override void Awake()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer) renderer.poseForDrawing = this;
    }

    /// <summary>Points the projectile along the velocity of its last step, as each step used to.</summary>
    public void PoseForDrawing()
    {
        if (!_faceDue) return;
        _faceDue = false;
        transform.rotation = Quat.LookRotation(Vector3.Normalize(_faceAlong), Vec.Up);
    }

    protected override void FixedUpdate()
    {
        if (!IsThrew || _landed) return;
        var velocity = _rigid ? _rigid.velocity : Vector3.Zero;
        if (velocity != Vector3.Zero) { _faceAlong = velocity; _faceDue = true; }
        _timeLeftToThrow -= Time.fixedDeltaTime;
        if (_timeLeftToThrow <= 0)
        {
            _landed = true;
            if (_impactEffect)
            {
                var p = transform.position;
                Game.ScenePool.Rent(_impactEffect, new Vector3(p.X, 0f, p.Z), Quaternion.Identity).SetActive(true);
            }
            // back to the pool it came from (or destroyed, for one made otherwise)
            IsThrew = false;
            Game.ScenePool.Return(gameObject);
        }
    }
}
