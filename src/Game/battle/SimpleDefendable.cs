namespace Game;

/// <summary>A melee unit: chases its opponent and strikes the one in front of it; the hit lands half an idle length later.</summary>
public class SimpleDefendable : Defendable
{
    readonly TargetSlot _target;

    public SimpleDefendable() => _target = new TargetSlot(this);

    public IDefendable TargetDefendable
    {
        get => _target.Value;
        set => _target.Value = value;
    }

    protected internal override IDefendable ChasedTarget
    {
        get => _target.Value;
        set => _target.Value = value;
    }

    public override IEnumerable<IDefendable> TargetDefendables => _target.Sequence;

    bool? _keepsTargets;

    internal override TargetSlot ShownTargetSlot => (_keepsTargets ??= KeepsTargetsOf(typeof(SimpleDefendable))) ? _target : null;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (CurrentState == State.Chasing && TargetDefendable != null && Attackable)
            TurnTowards(TargetDefendable.transform.position);
    }

    protected override void StartChasingCor() => ChaseTarget();

    protected override void Attack()
    {
        if (Health <= 0 || CurrentState != State.Attacking) return;
        var opponent = ChooseOpponentAhead();
        if (opponent == null) return;
        TurnTowards(opponent.transform.position);
        FireAttackAnimation();
        // the trigger takes effect at the controller's next update, so this is the idle state's length
        float hitTime = BattleClock.Now + (anim ? anim.GetCurrentAnimatorStateInfo(0).length * 0.5f : 0f);
        BattleSchedule.Current.Hit(this, opponent, hitTime);
    }
}
