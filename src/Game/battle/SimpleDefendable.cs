using System.Collections;

namespace Game;

/// <summary>A melee unit: chases its opponent and strikes the one in front of it; the hit lands half an idle length later.</summary>
public class SimpleDefendable : Defendable
{
    IDefendable _targetDefendable;
    readonly IDefendable[] _targetOne = new IDefendable[1];

    public IDefendable TargetDefendable
    {
        get => _targetDefendable;
        set
        {
            _targetDefendable = value;
            _targetOne[0] = value;
        }
    }

    protected internal override IDefendable ChasedTarget
    {
        get => TargetDefendable;
        set => TargetDefendable = value;
    }

    public override IEnumerable<IDefendable> TargetDefendables =>
        _targetDefendable == null ? Array.Empty<IDefendable>() : _targetOne;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (CurrentState == State.Chasing && TargetDefendable != null && Attackable)
            TurnTowards(TargetDefendable.transform.position);
    }

    protected override IEnumerator StartChasingCor() => ChaseTarget();

    protected override void Attack()
    {
        if (Health <= 0 || CurrentState != State.Attacking) return;
        var opponent = ChooseOpponentAhead();
        if (opponent == null) return;
        TurnTowards(opponent.transform.position);
        FireAttackAnimation();
        // the trigger takes effect at the controller's next update, so this is the idle state's length
        float hitTime = Time.time + (anim ? anim.GetCurrentAnimatorStateInfo(0).length * 0.5f : 0f);
        LateCall.Create(gameObject).Call(() => Time.time > hitTime, () =>
        {
            if (CurrentState == State.Attacking) opponent.Damage(GetDamageForDefendable(opponent), this);
        });
    }
}
