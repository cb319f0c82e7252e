namespace Game;

/// <summary>Shoots one opponent at a time; a shot lands only if the archer is still attacking when it arrives.</summary>
public class ArcherDefendable : RangedDefendable
{
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (CurrentState == State.Chasing && TargetDefendable != null && Attackable)
            TurnTowards(TargetDefendable.transform.position);
    }

    protected override void Attack()
    {
        if (Health <= 0 || CurrentState != State.Attacking) return;
        var opponent = ChooseOpponentAhead();
        if (opponent == null) return;
        TurnTowards(opponent.transform.position);
        Launch(opponent);
        FireAttackAnimation();
        BattleSchedule.Current.Hit(this, opponent, BattleClock.Now + FlyTime);
    }
}
