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
        var schedule = BattleSchedule.Current;
        var area = schedule.RentArea();
        var collect = new AreaCollect { area = area };
        Physics.OverlapSphere(opponent.transform.position, _destroyRadius, ref collect);
        // bound to no object, so the hit outlives the catapult's removal
        schedule.AreaHit(this, area, Group, BattleClock.Now + FlyTime);
    }

    /// <summary>Keeps every collider of the area, in query order.</summary>
    struct AreaCollect : IOverlapVisitor
    {
        public List<Collider> area;

        public bool Visit(Collider collider)
        {
            area.Add(collider);
            return true;
        }
    }
}
