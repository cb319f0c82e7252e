namespace Game;

/// <summary>
/// Poses a unit's model from what its animator shows: running bobs the body and swings the legs (or
/// turns the wheels), an attack swings the weapon, draws the bow or throws the catapult's arm over
/// the state's length, and death tips the model over and later sinks it before the unit is removed.
/// Only the model moves; the unit's own transform, collider and agent are left alone.
/// </summary>
public class UnitPose : MonoBehaviour
{
    public enum Style { Melee = 0, Bow = 1, Rider = 2, Catapult = 3 }

    public Style style;
    public Animator anim;
    public Transform model;
    public Transform weapon;
    public Transform bow;
    public List<Transform> legs = new();
    public List<Transform> wheels = new();

    float _runPhase;
    float _diedAt = -1f;
    bool _posedAtRest;

    static readonly int IdleHash = Animator.StringToHash("Idle");
    static readonly int RunHash = Animator.StringToHash("Run");
    static readonly int AttackHash = Animator.StringToHash("Attack");
    static readonly int DieHash = Animator.StringToHash("Die");

    protected override void LateUpdate()
    {
        if (!anim || !model) return;
        var info = anim.GetCurrentAnimatorStateInfo(0);
        int state = info.shortNameHash;
        if (state == DieHash) { PoseDeath(); return; }
        _diedAt = -1f;

        if (state == RunHash)
        {
            float cycle = Mathf.Max(0.1f, info.length);
            _runPhase += Time.deltaTime / cycle * MathF.PI * 2f;
            PoseRun(_runPhase);
            _posedAtRest = false;
        }
        else if (!_posedAtRest)
        {
            PoseRest();
        }

        if (state == AttackHash)
        {
            PoseAttack(Mathf.Clamp01(info.normalizedTime));
            _posedAtRest = false;
        }
        else if (state == IdleHash && !_posedAtRest)
        {
            PoseRest();
            _posedAtRest = true;
        }
    }

    void PoseRest()
    {
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.Identity;
        foreach (var leg in legs) leg.localRotation = Quaternion.Identity;
        if (weapon) weapon.localRotation = RestWeapon;
        if (bow) bow.localRotation = Quaternion.Identity;
    }

    Quaternion RestWeapon => style == Style.Catapult ? Quat.Euler(-10f, 0, 0) : Quaternion.Identity;

    void PoseRun(float phase)
    {
        float s = MathF.Sin(phase);
        float bob = style switch { Style.Catapult => 0.02f, Style.Rider => 0.1f, _ => 0.07f };
        model.localPosition = new Vector3(0, MathF.Abs(s) * bob, 0);
        float swing = style == Style.Rider ? 35f : 30f;
        for (int i = 0; i < legs.Count; i++)
        {
            // opposite legs swing against each other; a horse's diagonal pairs move together
            float sign = style == Style.Rider ? (i == 0 || i == 3 ? 1f : -1f) : (i % 2 == 0 ? 1f : -1f);
            legs[i].localRotation = Quat.Euler(s * swing * sign, 0, 0);
        }
        float wheelAngle = phase * Mathf.Rad2Deg * 0.5f;
        foreach (var w in wheels) w.localRotation = Quat.Euler(wheelAngle, 0, 0);
    }

    void PoseAttack(float t)
    {
        switch (style)
        {
            case Style.Bow:
                // raise the bow, draw back, release at the end
                if (bow) bow.localRotation = Quat.Euler(-Mathf.Lerp(0f, 20f, Mathf.Clamp01(t * 4f)), 0, 0);
                if (weapon) weapon.localRotation = Quat.Euler(-90f * Mathf.Clamp01(t * 1.6f) * (t < 0.85f ? 1f : 0f), 0, 0);
                break;
            case Style.Catapult:
                // the arm swings from lying back over the top and settles again
                float throwAngle = t < 0.25f ? Mathf.Lerp(-10f, 115f, t / 0.25f) : Mathf.Lerp(115f, -10f, (t - 0.25f) / 0.75f);
                if (weapon) weapon.localRotation = Quat.Euler(throwAngle, 0, 0);
                break;
            default:
                // wind up above the shoulder, strike down and forward, recover
                float a = t < 0.4f ? Mathf.Lerp(0f, -110f, t / 0.4f)
                    : t < 0.6f ? Mathf.Lerp(-110f, 40f, (t - 0.4f) / 0.2f)
                    : Mathf.Lerp(40f, 0f, (t - 0.6f) / 0.4f);
                if (weapon) weapon.localRotation = Quat.Euler(a, 0, 0);
                break;
        }
    }

    void PoseDeath()
    {
        if (_diedAt < 0) _diedAt = Time.time;
        float s = Time.time - _diedAt;
        float tip = Mathf.Clamp01(s / 0.6f);
        // ease out so the fall lands instead of stopping dead
        tip = 1f - (1f - tip) * (1f - tip);
        float sink = Mathf.Clamp01((s - 2.4f) / 1.5f);
        float angle = style == Style.Catapult ? 12f : 84f;
        model.localRotation = Quat.Euler(0, 0, angle * tip);
        model.localPosition = new Vector3(0, -sink * 1.2f, 0);
        _posedAtRest = false;
    }
}
