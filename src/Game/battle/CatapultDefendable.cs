namespace Game;

/// <summary>
/// Throws a missile that hurts every opponent within <see cref="_destroyRadius"/> of its target. The
/// area is fixed when the missile is thrown and the hit lands even if the catapult has died since.
/// </summary>
public class CatapultDefendable : RangedDefendable
{
    [SerializeField] protected float _destroyRadius;

    public float DestroyRadius
    {
        get => _destroyRadius;
        internal set => _destroyRadius = value;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        // turns toward its target even when it deals no damage
        if (CurrentState == State.Chasing && TargetDefendable != null)
            TurnTowards(TargetDefendable.transform.position);
    }

    protected override void Attack()
    {
        if (Health <= 0) return;
        var opponent = ChooseOpponentAhead();
        if (opponent == null) return;
        TurnTowards(opponent.transform.position);
        FireAttackAnimation();
        Launch(opponent);
        var area = Physics.OverlapSphere(opponent.transform.position, _destroyRadius);
        float hitTime = Time.time + FlyTime;
        var group = Group;
        // its own helper object, so the hit outlives the catapult's removal
        LateCall.Create().Call(() => Time.time > hitTime, () => HitArea(area, group));
    }

    void HitArea(Collider[] area, DefendableGroup group)
    {
        foreach (var collider in area)
        {
            if (!collider) continue;
            var unit = collider.gameObject.GetComponent<Defendable>();
            // once per collider, never an ally
            if (unit != null && unit.Group != group) unit.Damage(GetDamageForDefendable(unit), this);
        }
    }
}
