namespace Game;

/// <summary>Which component a kind's template carries.</summary>
public enum UnitKind
{
    Warrior = 0,
    Cavalry = 1,
    Archer = 2,
    Catapult = 3,
}

/// <summary>
/// Everything a kind's template is built from: the unit's editor-set values, its agent and collider
/// sizes, its animation lengths, its projectile and its look. Read from the catalogue files.
/// </summary>
[Serializable]
public class UnitTuning
{
    public UnitKind kind;
    /// <summary>Which model the template shows (see <see cref="UnitLooks"/>).</summary>
    public string look;

    public float timeBetweenAttack;
    public float randomizeTimeBetweenAttack = 0.05f;
    public float maxAttackDistance;
    public float speed;
    public float damage;
    public float maxHealth;
    public int dieAnimationCount = 1;
    public int attackAnimationCount = 1;
    public float selectionForAttackFactor = 1f;
    public AttackDamage[] specialDamages = Array.Empty<AttackDamage>();
    public int maxEnemySelectToCheckInRange = 5;
    public int maxEnemyInRange = 2;

    /// <summary>Navigation agent radius (also the collider's).</summary>
    public float radius = 0.45f;
    /// <summary>Base angular speed in degrees per second (Init doubles it).</summary>
    public float angularSpeed = 240f;
    public float acceleration = 12f;

    /// <summary>Animation state lengths in seconds; the hit of a melee attack lands half an idle length after it starts.</summary>
    public float idleLength = 0.5f;
    public float attackLength = 0.6f;
    public float runLength = 0.6f;
    public float dieLength = 1.2f;

    /// <summary>Ranged kinds: flight time of every shot, seconds.</summary>
    public float projectileFlightTime = 1f;
    /// <summary>Catapult: radius of the area one missile hurts.</summary>
    public float blastRadius;
}
