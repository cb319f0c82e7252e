namespace Game;

/// <summary>
/// Keeps the <see cref="BattleStats"/> of the battle scene it lives in: starts counting when the units
/// are switched on, adds a point at every death and closes the story at the game over, before the
/// game-over panel is shown (half a second later), so the panel can read it whole.
/// </summary>
public class BattleStatsRecorder : MonoBehaviour
{
    /// <summary>The recorder of the battle scene built last.</summary>
    public static BattleStatsRecorder Current { get; private set; }

    static BattleStatsRecorder() => Application.engineReset += () => Current = null;

    /// <summary>Damage a unit has dealt so far; the unit keeps the count.</summary>
    public static Func<Defendable, float> DamageDealtBy = u => u.DamageDealt;

    public BattleStats Stats { get; private set; } = new();

    DefendableManager _registry;
    // the registry drops the fallen from its list; the story needs them all
    readonly List<Defendable> _fielded = new();

    protected override void Awake() => Current = this;

    protected override void OnEnable()
    {
        LevelManager.GameStarted += OnGameStarted;
        LevelManager.GameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        LevelManager.GameStarted -= OnGameStarted;
        LevelManager.GameOver -= OnGameOver;
        if (_registry) _registry.OnDefendableDie -= OnDie;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Battle seconds since the units were switched on, counted in fixed steps.</summary>
    static float Now => LevelManager.Instance ? LevelManager.Instance.BattleSeconds : 0f;

    void OnGameStarted()
    {
        var lm = LevelManager.Instance;
        if (!lm) return;
        _registry = lm.DefendableManager;
        Stats = new BattleStats { Seed = lm.Seed };
        _fielded.Clear();
        _fielded.AddRange(_registry.GetAllDefendables().OfType<Defendable>());
        _registry.OnDefendableDie += OnDie;
        Sample();
    }

    void OnDie(IDefendable _) => Sample();

    void Sample()
    {
        if (!_registry) return;
        Stats.Add(Now, _registry.CountActive(DefendableGroup.Player), _registry.CountActive(DefendableGroup.Enemy));
    }

    void OnGameOver(bool won)
    {
        if (!_registry) return;
        _registry.OnDefendableDie -= OnDie;
        Stats.Finish(Now, _registry.CountActive(DefendableGroup.Player), _registry.CountActive(DefendableGroup.Enemy),
            _fielded, DamageDealtBy);
    }
}
