namespace Game;

/// <summary>
/// Shared by the two ranged kinds: one target, the common chase routine, and the projectile they
/// launch. The projectile is only a visual; the damage lands through a deferred call after its flight time.
/// </summary>
public abstract class RangedDefendable : Defendable
{
    [SerializeField] protected Arrow _arrow;
    [SerializeField] protected Transform _arrowSpawnPoint;

    internal void ConfigureProjectile(Arrow arrow, Transform spawnPoint)
    {
        _arrow = arrow;
        _arrowSpawnPoint = spawnPoint;
    }

    readonly TargetSlot _target;

    protected RangedDefendable() => _target = new TargetSlot(this);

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

    internal override TargetSlot ShownTargetSlot => (_keepsTargets ??= KeepsTargetsOf(typeof(RangedDefendable))) ? _target : null;

    protected override void StartChasingCor() => ChaseTarget();

    /// <summary>Makes a projectile at the spawn point and throws it at the opponent's aim point; null without a projectile template.</summary>
    protected Arrow Launch(IDefendable opponent)
    {
        if (!_arrow) return null;
        var spawn = _arrowSpawnPoint ? _arrowSpawnPoint : transform;
        var go = ScenePool.Rent(_arrow.gameObject, spawn.position, spawn.rotation);
        var projectile = go.GetComponent<Arrow>();
        go.SetActive(true);
        projectile.Throw(AimPoint(opponent));
        return projectile;
    }

    /// <summary>The projectile template this unit throws, or null.</summary>
    internal Arrow ProjectileTemplate => _arrow;

    /// <summary>Flight time of this kind's projectile: when the hit lands after a throw.</summary>
    protected float FlyTime => _arrow ? _arrow.FlyTime : 0f;
}
