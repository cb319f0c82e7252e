namespace Game;

/// <summary>
/// A unit on the battlefield: perception, the chase/attack behaviour, the attack rhythm, damage,
/// death and team colour. Lifecycle: made from its kind's template, given a colour, <see cref="Init"/>,
/// registered, then <see cref="StartWorking"/>. From then on every physics step rebuilds the range
/// list and picks between chasing and attacking; kinds say what chasing and attacking do.
/// </summary>
public abstract class Defendable : MonoBehaviour, IDefendable, IInitializable<Defendable.InitParams>
{
    public struct InitParams
    {
        public DefendableGroup group;
        public IAIManager aiManager;
    }

    public enum State
    {
        None = 0,
        Chasing = 1,
        Attacking = 2,
    }

    public enum ActionState
    {
        None = 0,
        Running = 1,
        Idle = 2,
        Attacking = 3,
    }

    public static readonly int ATTACK_HASH = Animator.StringToHash("Attack");
    public static readonly int ATTACK_EXTRA_HASH = Animator.StringToHash("AttackExtra");
    public static readonly int DIE_HASH = Animator.StringToHash("Die");
    public static readonly int DIE_EXTRA_HASH = Animator.StringToHash("DieExtra");
    public static readonly int SPEED_HASH = Animator.StringToHash("Speed");
    public static readonly int RANDOM_HASH = Animator.StringToHash("Random");

    /// <summary>
    /// The query groups of the two sides' colliders (the registry and <see cref="Init"/> put them there;
    /// scenery stays in group 0): a unit's sphere query hands out everything outside its own side's
    /// group first, so its own side never uses up its lookups, and once it meets its own side there is
    /// nothing left that it could keep.
    /// </summary>
    public const int PLAYER_UNITS_GROUP = 1, ENEMY_UNITS_GROUP = 2;

    /// <summary>The query group of a side: a group of its own for every side (Player 1, Enemy 2, and so on).</summary>
    public static int QueryGroupOf(DefendableGroup group) => (uint)group < 30 ? (int)group + PLAYER_UNITS_GROUP : 31;

    static readonly List<Collider> _colliderScratch = new();

    /// <summary>Puts every collider of the unit's own object in its side's query group.</summary>
    internal static void FileColliders(GameObject go, DefendableGroup group, List<Collider> colliders)
    {
        go.GetComponents(colliders);
        int queryGroup = QueryGroupOf(group);
        for (int i = 0; i < colliders.Count; i++) colliders[i].queryGroup = queryGroup;
    }

    const float REMOVE_AFTER_DEATH = 4f;
    const float CHASE_REFRESH = 0.1f;
    const float STOPPING_DISTANCE = 0.2f;

    // editor-set on each kind's template
    public float timeBetweenAttack;
    public float randomizeTimeBetweenAttack = 0.05f;
    public float maxAttackDistance;
    public float speed;
    [SerializeField] protected float _damage;
    public float maxHealth;
    public NavMeshAgent agent;
    public Animator anim;
    public int dieAnimationCount = 1;
    public int attackAnimationCount = 1;
    public float selectionForAttackFactor = 1f;
    public AttackDamage[] specialDamages = Array.Empty<AttackDamage>();
    public int maxEnemySelectToCheckInRange = 5;
    public int maxEnemyInRange = 2;
    [SerializeField] protected Renderer _blueRenderer;
    [SerializeField] protected Renderer _redRenderer;
    public AudioSource audio;
    [SerializeField] protected Model.Defendable _model = new();

    // run-time state
    protected IAIManager aIManager;
    protected readonly List<IDefendable> _enemiesInRangeList = new(4);
    State _currentState;
    IDefendable _lastFocusedDefendable;
    TeamTitle _teamTitle;

    // The attack and chase routines, run as step machines on the battle clock: each waits until the
    // clock reaches _resumeAt, and always at least until the step after the one it last ran in, as a
    // resumable routine waits at least a frame. At most one runs; leaving its state ends it.
    enum Routine : byte { None, Attack, Chase }
    Routine _routine;
    float _resumeAt;
    int _routineStep;

    /// <summary>State changes of every unit so far; the benchmark tells steps with changes (which start routines) from those without.</summary>
    internal static long StateChanges;

    public virtual event Action<IDefendable> OnDie;

    public virtual bool initialized { get; private set; }

    /// <summary>The catalogue record; the catalogue's Init writes it into the template, Instantiate copies it into each unit.</summary>
    public virtual Model.IDefendable Model
    {
        get => _model;
        internal set => _model = value == null ? new Model.Defendable() : new Model.Defendable(value);
    }

    // the backing fields of Group, Working and Health: the per-step look reads them directly for the kinds that keep this class's properties
    DefendableGroup _group;
    bool _working;
    float _health;

    public virtual DefendableGroup Group { get => _group; private set => _group = value; }
    public virtual IEnumerable<IDefendable> EnemiesInRange => _enemiesInRangeList;
    /// <summary>The range list itself, for the battle's own readers that must not allocate.</summary>
    internal List<IDefendable> EnemiesInRangeList => _enemiesInRangeList;
    public virtual DefendableManager DefendableManager { get; set; }
    public virtual float SelectionForAttackFactor => selectionForAttackFactor;
    public virtual bool Alive => Health > 0;
    public virtual bool Working { get => _working; private set => _working = value; }
    public virtual float Health { get => _health; private set => _health = value; }
    public bool Attackable => _damage > 0;
    public float DamageOfOneAttack => _damage;

    /// <summary>The unit's typical damage, used to rate it as a threat.</summary>
    public virtual float DamageValue
    {
        get
        {
            var specials = specialDamages;
            if (specials == null || specials.Length == 0) return _damage;
            // opponent scoring reads this often: the average is kept for the list it was taken from. A
            // kind's list is only ever set whole (from its record, copied with each unit), never changed in place.
            if (!ReferenceEquals(specials, _averagedSpecials))
            {
                float sum = 0;
                for (int i = 0; i < specials.Length; i++) sum += specials[i].damage;
                _specialAverage = sum / specials.Length;
                _averagedSpecials = specials;
            }
            return (_damage + _specialAverage) * 0.5f;
        }
    }

    AttackDamage[] _averagedSpecials;
    float _specialAverage;

    public virtual float Radius => agent ? agent.radius : 0f;

    public virtual TeamTitle TeamTitle
    {
        get => _teamTitle;
        set
        {
            if (value < TeamTitle.None || value > TeamTitle.Blue)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown team colour");
            if (value == TeamTitle.Red)
            {
                if (_blueRenderer) _blueRenderer.enabled = false;
                if (_redRenderer) _redRenderer.enabled = true;
            }
            else if (value == TeamTitle.Blue)
            {
                if (_blueRenderer) _blueRenderer.enabled = true;
                if (_redRenderer) _redRenderer.enabled = false;
            }
            _teamTitle = value;
        }
    }

    public State CurrentState
    {
        get => _currentState;
        set
        {
            if (value == _currentState) return;
            var previous = _currentState;
            _currentState = value;
            StateChanges++;
            if (previous == State.Attacking && _routine == Routine.Attack) _routine = Routine.None;
            else if (previous == State.Chasing)
            {
                if (_routine == Routine.Chase) _routine = Routine.None;
                if (agent && !agent.isStopped) agent.isStopped = true;
            }
            // a routine's first pass runs at once and may change the state again; it only starts on a live object
            if (!gameObject.activeInHierarchy) return;
            if (value == State.Attacking) StartAttackingCor();
            else if (value == State.Chasing) StartChasingCor();
        }
    }

    static readonly int IDLE_STATE_HASH = Animator.StringToHash("Idle");
    static readonly int ATTACK_STATE_HASH = Animator.StringToHash("Attack");
    static readonly int RUN_STATE_HASH = Animator.StringToHash("Run");

    static bool IsState(int shortNameHash, int fullPathHash, int hash) => hash == shortNameHash || hash == fullPathHash;

    /// <summary>What the animation controller is showing on layer 0.</summary>
    public ActionState CurrentActionState
    {
        get
        {
            if (!anim) return ActionState.None;
            // IsName with the names hashed once, on the state's hashes alone: the attack routine asks every step while it waits for Idle
            anim.GetCurrentStateHashes(0, out int shortName, out int fullPath);
            if (IsState(shortName, fullPath, IDLE_STATE_HASH)) return ActionState.Idle;
            if (IsState(shortName, fullPath, ATTACK_STATE_HASH)) return ActionState.Attacking;
            if (IsState(shortName, fullPath, RUN_STATE_HASH)) return ActionState.Running;
            return ActionState.None;
        }
    }

    /// <summary>Sets the values a kind's template carries; used when templates are built from the catalogue.</summary>
    internal void ConfigureTemplate(float damage, Renderer blueRenderer, Renderer redRenderer)
    {
        _damage = damage;
        _blueRenderer = blueRenderer;
        _redRenderer = redRenderer;
    }

    public virtual void Init(InitParams param)
    {
        if (initialized) return;
        if (anim) anim.SetFloat(RANDOM_HASH, BattleRandom.Range(0f, 0.2f));
        if (agent)
        {
            // the unit turns only where this class says so
            agent.angularSpeed *= 2f;
            agent.updateRotation = false;
        }
        Group = param.group;
        FileColliders(gameObject, param.group, _colliderScratch);
        _colliderScratch.Clear();
        aIManager = param.aiManager;
        Health = maxHealth;
        if (agent)
        {
            agent.speed = speed;
            agent.stoppingDistance = STOPPING_DISTANCE;
            agent.isStopped = true;
        }
        initialized = true;
        if (audio && audio.isPlaying) audio.Stop();
    }

    public virtual void StartWorking()
    {
        if (Working) return;
        Working = true;
        UpdateState();
        if (audio) audio.Play();
    }

    public virtual void StopWorking()
    {
        if (!Working) return;
        Working = false;
        CurrentState = State.None;
        _enemiesInRangeList.Clear();
        if (audio) audio.Stop();
    }

    /// <summary>The damage this unit deals to <paramref name="defendable"/>: a matching special damage, else its normal damage.</summary>
    public float GetDamageForDefendable(IDefendable defendable)
    {
        string id = defendable?.Model?.id;
        if (specialDamages != null)
        {
            for (int i = 0; i < specialDamages.Length; i++)
                if (string.Equals(specialDamages[i].defenderDefendableId, id, StringComparison.Ordinal))
                    return specialDamages[i].damage;
        }
        return _damage;
    }

    public virtual void Damage(float val, IDefendable defendable)
    {
        if (Health <= 0 || float.IsNaN(val)) return;
        float left = Health - val;
        if (defendable is Defendable attacker) attacker.DamageDealt += left <= 0 ? Health : val;
        if (left <= 0)
        {
            Die();
            return;
        }
        Health = left;
        if (_lastFocusedDefendable != null && _lastFocusedDefendable.Alive && _enemiesInRangeList.Contains(_lastFocusedDefendable))
            return; // stays on the opponent it is fighting
        _lastFocusedDefendable = defendable;
        if (_damage > 0 && defendable != null) TurnTowards(defendable.transform.position);
    }

    void Die()
    {
        Health = 0;
        CurrentState = State.None;
        var collider = GetComponent<Collider>();
        if (collider) collider.enabled = false;
        if (agent) agent.enabled = false;
        if (anim)
        {
            anim.SetInteger(DIE_EXTRA_HASH, BattleRandom.Range(0, dieAnimationCount));
            anim.SetTrigger(DIE_HASH);
        }
        OnDie?.Invoke(this);
        // on this object: deactivating it sooner drops the removal, as it would drop a deferred call on it
        if (gameObject.activeInHierarchy) BattleSchedule.Current.Deactivate(gameObject, BattleClock.Now + REMOVE_AFTER_DEATH);
    }

    /// <summary>Damage this unit has dealt in this battle (what it took off its victims' health).</summary>
    public float DamageDealt { get; private set; }

    /// <summary>A melee or arrow hit arriving: lands only while this unit still attacks; a fallen opponent ignores it.</summary>
    internal void LandHit(IDefendable opponent)
    {
        if (CurrentState == State.Attacking) opponent.Damage(GetDamageForDefendable(opponent), this);
    }

    /// <summary>An area hit arriving: every unit of another side with a collider in the area, once per collider, whatever became of this unit.</summary>
    internal void LandAreaHit(List<Collider> area, DefendableGroup group)
    {
        for (int i = 0; i < area.Count; i++)
        {
            var collider = area[i];
            if (!collider) continue;
            var unit = collider.gameObject.GetComponent<Defendable>();
            if (unit != null && unit.Group != group) unit.Damage(GetDamageForDefendable(unit), this);
        }
    }

    /// <summary>
    /// The opponent the unit chases: the one entry of <see cref="TargetDefendables"/> for every kind
    /// of this game, which the chase routine asks for and walks to.
    /// </summary>
    protected internal abstract IDefendable ChasedTarget { get; set; }

    public abstract IEnumerable<IDefendable> TargetDefendables { get; }

    /// <summary>
    /// The slot that <see cref="TargetDefendables"/> shows, for the kinds that show it unchanged, so the
    /// selectors read one field where they would walk a sequence; null for a kind that names its
    /// targets its own way.
    /// </summary>
    internal virtual TargetSlot ShownTargetSlot => null;

    // what ShownTargetSlot says depends on the kind alone, so it is asked once
    TargetSlot _shownSlot;
    bool _shownSlotKnown;

    // the units whose shown slot holds this unit (the opponents after it), in no particular order: a
    // chain through the pursuers themselves, as each is after one unit at a time, so it costs no memory
    Defendable _firstPursuer, _nextPursuer, _previousPursuer;

    /// <summary>The first of the units whose slot holds this unit; follow <see cref="NextPursuer"/>.</summary>
    internal Defendable FirstPursuer => _firstPursuer;
    internal Defendable NextPursuer => _nextPursuer;

    internal void AddPursuer(Defendable pursuer)
    {
        pursuer._previousPursuer = null;
        pursuer._nextPursuer = _firstPursuer;
        if (_firstPursuer != null) _firstPursuer._previousPursuer = pursuer;
        _firstPursuer = pursuer;
    }

    internal void RemovePursuer(Defendable pursuer)
    {
        if (pursuer._previousPursuer != null) pursuer._previousPursuer._nextPursuer = pursuer._nextPursuer;
        else if (ReferenceEquals(_firstPursuer, pursuer)) _firstPursuer = pursuer._nextPursuer;
        if (pursuer._nextPursuer != null) pursuer._nextPursuer._previousPursuer = pursuer._previousPursuer;
        pursuer._nextPursuer = pursuer._previousPursuer = null;
    }

    /// <summary>The registry that took this unit last, its place in that registry's order, and whether it is still listed there.</summary>
    internal DefendableManager RegisteredIn { get; private set; }
    internal int RegistryOrder { get; private set; }
    internal bool Listed { get; private set; }
    /// <summary>The side the registry filed this unit under.</summary>
    internal DefendableGroup RegisteredSide { get; private set; }

    internal void Registered(DefendableManager registry, int order, DefendableGroup side)
    {
        RegisteredIn = registry;
        RegistryOrder = order;
        RegisteredSide = side;
        Listed = true;
    }

    internal void Unlisted(DefendableManager registry)
    {
        if (ReferenceEquals(RegisteredIn, registry)) Listed = false;
    }

    static readonly Dictionary<Type, bool> _plainScore = new();

    /// <summary>
    /// Whether a selector may read this unit's score terms from their fields: its kind shows its slot
    /// unchanged and keeps this class's threat, selection factor and side.
    /// </summary>
    internal bool ScoresPlainly
    {
        get
        {
            if (_scoresPlainlyKnown) return _scoresPlainly;
            _scoresPlainly = KindScoresPlainly();
            _scoresPlainlyKnown = true;
            return _scoresPlainly;
        }
    }

    bool _scoresPlainly, _scoresPlainlyKnown;

    bool KindScoresPlainly()
    {
        var type = GetType();
        if (!_plainScore.TryGetValue(type, out bool plain))
        {
            plain = DeclaredHere(type, nameof(DamageValue)) && DeclaredHere(type, nameof(SelectionForAttackFactor)) && DeclaredHere(type, nameof(Group));
            _plainScore[type] = plain;
        }
        return plain && ShownSlot != null;
    }

    static readonly Dictionary<Type, bool> _plainLook = new();

    /// <summary>
    /// Whether this unit's kind keeps this class's side, switch, health and life, so the per-step look
    /// may read them from their fields; asked once per unit.
    /// </summary>
    internal bool LooksPlainly
    {
        get
        {
            if (_looksPlainlyKnown) return _looksPlainly;
            var type = GetType();
            if (!_plainLook.TryGetValue(type, out bool plain))
            {
                plain = DeclaredHere(type, nameof(Group)) && DeclaredHere(type, nameof(Working)) && DeclaredHere(type, nameof(Health))
                    && DeclaredHere(type, nameof(Alive));
                _plainLook[type] = plain;
            }
            _looksPlainly = plain;
            _looksPlainlyKnown = true;
            return plain;
        }
    }

    bool _looksPlainly, _looksPlainlyKnown;

    /// <summary>The unit's <see cref="Alive"/>, read from its field when its kind keeps the property.</summary>
    internal bool IsAlive => LooksPlainly ? _health > 0 : Alive;

    static bool DeclaredHere(Type type, string property) =>
        type.GetProperty(property, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)?.GetMethod?.GetBaseDefinition().DeclaringType == typeof(Defendable)
        && type.GetProperty(property, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)?.GetMethod?.DeclaringType == typeof(Defendable);

    /// <summary><see cref="ShownTargetSlot"/>, read once: the per-step readers take the slot from a field.</summary>
    internal TargetSlot ShownSlot
    {
        get
        {
            if (!_shownSlotKnown)
            {
                _shownSlot = ShownTargetSlot;
                _shownSlotKnown = true;
            }
            return _shownSlot;
        }
    }

    static readonly Dictionary<Type, bool> _showsSlot = new();

    /// <summary>Whether this unit's kind leaves <see cref="TargetDefendables"/> as <paramref name="declaredBy"/> wrote it.</summary>
    protected bool KeepsTargetsOf(Type declaredBy)
    {
        var type = GetType();
        if (!_showsSlot.TryGetValue(type, out bool keeps))
        {
            var getter = type.GetProperty(nameof(TargetDefendables), typeof(IEnumerable<IDefendable>))?.GetMethod;
            _showsSlot[type] = keeps = getter != null && getter.DeclaringType == declaredBy;
        }
        return keeps;
    }

    /// <summary>The first unit of a target sequence, or null; a list is read by index, so the usual case allocates nothing.</summary>
    internal static IDefendable FirstOf(IEnumerable<IDefendable> targets)
    {
        if (targets == null) return null;
        if (targets is IReadOnlyList<IDefendable> list) return list.Count > 0 ? list[0] : null;
        foreach (var t in targets) return t;
        return null;
    }

    protected override void FixedUpdate()
    {
        if (anim) anim.SetFloat(SPEED_HASH, agent ? agent.velocity.Length() : 0f);
        bool plain = LooksPlainly;
        if (plain ? _health <= 0 || !_working : Health <= 0 || !Working) return;
        _enemiesInRangeList.Clear();
        var position = transform.position;

        // the direct test reads the overridable sequence, as the selectors do; the kinds of this game hand out a list view
        var slot = ShownSlot;
        var target = slot != null ? slot.Value : FirstOf(TargetDefendables);
        if (_currentState == State.Chasing && target != null) _facing.Prepare(target.transform.position - position);
        if (target != null && (_plainOwner != null && ReferenceEquals(target, _plainOwner) ? _plainOwner._health > 0 : target.Alive))
        {
            var targetCollider = ColliderOf(target);
            if (targetCollider && Vector3.Distance(position, targetCollider.ClosestPoint(position)) < maxAttackDistance)
                _enemiesInRangeList.Add(target);
        }

        int afterDirect = _enemiesInRangeList.Count;
        // the lazy Select/Where limits: at least one item passes even when a limit is 0 or less
        int lookLimit = Math.Max(1, maxEnemySelectToCheckInRange - afterDirect);
        int keepLimit = Math.Max(1, maxEnemyInRange - afterDirect);
        // the hits come one by one, so the query ends with the last one looked at instead of finding
        // every collider in a long range (a buffer of the lookup limit would hold the same first ones);
        // what every hit is compared with is read once: nothing the query does can change it
        var manager = DefendableManager;
        var side = plain ? _group : Group;
        int ownGroup = 1 << QueryGroupOf(side);
        var look = new RangeLook
        {
            registry = manager ? manager : null,
            side = side,
            ownGroup = ownGroup,
            found = _enemiesInRangeList,
            lookLimit = lookLimit,
            keepLimit = keepLimit,
        };
        // the unit's own side could never be kept, so it is not looked at: the query ends where it would begin
        Physics.OverlapSphereInGroups(position, maxAttackDistance, ~ownGroup, ref look);

        UpdateState();
    }

    // the target's collider, looked up when the target changes rather than every step, and the target
    // itself when its life may be read from its field
    IDefendable _colliderOwner;
    Collider _ownerCollider;
    Defendable _plainOwner;

    Collider ColliderOf(IDefendable target)
    {
        if (!ReferenceEquals(target, _colliderOwner) || !_ownerCollider)
        {
            _colliderOwner = target;
            _ownerCollider = target.gameObject.GetComponent<Collider>();
            _plainOwner = target is Defendable { LooksPlainly: true } unit ? unit : null;
        }
        return _ownerCollider;
    }

    /// <summary>
    /// Takes the hits in query order: each counts against the lookup limit, the living opponents among
    /// them go into the range list. Every collider of a unit is in its side's group, and no unit of its
    /// own side could be kept, so the query leaves that group out; were one handed out all the same, it
    /// would end the look, as a query that hands the group out last would.
    /// </summary>
    struct RangeLook : IOverlapVisitor
    {
        public DefendableManager registry;
        public DefendableGroup side;
        public int ownGroup;
        public List<IDefendable> found;
        public int lookLimit, keepLimit, looked, kept;

        public bool Visit(Collider collider)
        {
            if ((ownGroup & (1 << collider.queryGroup)) != 0) return false;
            // the registry's entry read from its fields where its kind allows, else asked as any unit is
            var unit = registry is null || !collider ? null : registry.PlainOwnerOf(collider);
            looked++;
            if (unit != null)
            {
                if (unit._group != side && unit._health > 0)
                {
                    Append(found, unit);
                    if (++kept >= keepLimit) return false;
                }
                return looked < lookLimit;
            }
            var other = OwnerOf(registry, collider);
            if (other != null && other.Group != side && other.Alive)
            {
                found.Add(other);
                if (++kept >= keepLimit) return false;
            }
            return looked < lookLimit;
        }
    }

    /// <summary>
    /// Adds to the range list through a span of its own array, which holds exactly this type: the same as
    /// Add, without the store's type check, which for an interface-typed array costs a cast each time.
    /// </summary>
    static void Append(List<IDefendable> list, IDefendable unit)
    {
        int n = list.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, n + 1);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[n] = unit;
    }

    /// <summary>The unit a hit belongs to: the registry's entry, else a unit on the collider's object.</summary>
    static IDefendable OwnerOf(DefendableManager registry, Collider collider)
    {
        if (!collider) return null;
        var unit = registry?.GetDefendableByCollider(collider);
        if (unit != null) return unit;
        return collider.gameObject.GetComponent<Defendable>();
    }

    void UpdateState()
    {
        if (LooksPlainly ? !_working || _health <= 0 : !Working || Health <= 0)
        {
            CurrentState = State.None;
            return;
        }
        if (_enemiesInRangeList.Count > 0 && CurrentState != State.Attacking) CurrentState = State.Attacking;
        if (_enemiesInRangeList.Count == 0 && CurrentState != State.Chasing) CurrentState = State.Chasing;
    }

    /// <summary>The attack routine: half an interval's wait, then an attack whenever the controller is idle, an interval apart.</summary>
    void StartAttackingCor()
    {
        if (agent && !agent.isStopped) agent.isStopped = true;
        Wait(Routine.Attack, timeBetweenAttack * 0.5f);
    }

    void AttackPass()
    {
        if (CurrentActionState == ActionState.Idle && _damage > 0)
        {
            Attack();
            float spread = randomizeTimeBetweenAttack * 0.5f;
            // the attack may have ended the routine (a state change); a wait is only set for a routine still running
            if (_routine == Routine.Attack) Wait(Routine.Attack, timeBetweenAttack + BattleRandom.Range(-spread, spread));
        }
        else Wait(Routine.Attack, 0f); // look again next step
    }

    void Wait(Routine routine, float seconds)
    {
        _routine = routine;
        _resumeAt = BattleClock.Now + seconds;
        _routineStep = BattleClock.Step;
    }

    /// <summary>Resumes the running routine once its wait is over: after every step's moves, before the deferred hits.</summary>
    protected override void LateFixedUpdate()
    {
        if (_routine == Routine.None || _routineStep == BattleClock.Step || BattleClock.Now < _resumeAt) return;
        if (_routine == Routine.Attack) AttackPass();
        else ChasePass();
    }

    /// <summary>Deactivating the unit ends its routine, as it ends a routine running on the object.</summary>
    protected override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) _routine = Routine.None;
    }

    protected abstract void Attack();

    /// <summary>Starts the chase routine; its first pass runs at once.</summary>
    protected abstract void StartChasingCor();

    /// <summary>The living opponent in the range list most nearly ahead (anything ahead beats anything behind); null when none.</summary>
    protected IDefendable ChooseOpponentAhead()
    {
        IDefendable best = null;
        float bestScore = float.PositiveInfinity;
        var position = transform.position;
        var forward = transform.forward;
        for (int i = 0; i < _enemiesInRangeList.Count; i++)
        {
            var candidate = _enemiesInRangeList[i];
            if (!IsPresent(candidate) || !candidate.Alive) continue;
            float score = FacingScore(forward, candidate.transform.position - position);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Angle in degrees between <paramref name="forward"/> and <paramref name="to"/>, plus 180 when
    /// <paramref name="to"/> points behind: anything ahead beats anything behind. A direction too short
    /// to measure (squared lengths multiplying to under 1e-15) counts as straight along the axis.
    /// </summary>
    internal static float FacingScore(Vector3 forward, Vector3 to)
    {
        float product = forward.LengthSquared() * to.LengthSquared();
        float angle = 0f;
        if (product >= 1e-15f)
        {
            float cos = Mathf.Clamp(Vector3.Dot(forward, to) / MathF.Sqrt(product), -1f, 1f);
            angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        }
        return Vector3.Dot(forward, to) < 0 ? angle + 180f : angle;
    }

    protected static bool IsPresent(IDefendable d) => d != null && (d is not EngineObject eo || eo);

    /// <summary>Points the forward axis at <paramref name="worldPosition"/> with world up.</summary>
    protected void TurnTowards(Vector3 worldPosition)
    {
        // Transform.LookAt, with the rotation made early in the step when the direction is the same
        var t = transform;
        var dir = worldPosition - t.position;
        if (dir.LengthSquared() < 1e-12f) return;
        t.rotation = _facing.Toward(dir);
    }

    // the rotation toward the chased unit, made before a chasing unit's look: its chain of square roots and
    // divisions overlaps the look, and the turn at the end of the step finds it made
    FacingAhead _facing;

    protected void FireAttackAnimation()
    {
        if (!anim) return;
        anim.SetInteger(ATTACK_EXTRA_HASH, BattleRandom.Range(0, attackAnimationCount));
        anim.SetTrigger(ATTACK_HASH);
    }

    /// <summary>Chase routine shared by every kind: ask for an opponent while none is alive, walk to it, ten times a second.</summary>
    protected void ChaseTarget()
    {
        if (agent && agent.isStopped) agent.isStopped = false;
        ChasePass();
    }

    void ChasePass()
    {
        var target = ChasedTarget;
        if (target == null || !target.Alive)
        {
            target = aIManager?.RequestForOpponent(this);
            ChasedTarget = target;
        }
        if (target != null && CurrentState == State.Chasing && agent && agent.enabled)
            agent.destination = target.transform.position;
        // a request above may have changed the state (a death ending the battle): only a running chase waits again
        if (CurrentState == State.Chasing) Wait(Routine.Chase, CHASE_REFRESH);
    }

    /// <summary>A point 0.3 short of the opponent on the line from this unit, where a projectile is aimed.</summary>
    protected Vector3 AimPoint(IDefendable opponent)
    {
        var target = opponent.transform.position;
        var towardShooter = Vec.NormalizedOrZero(transform.position - target);
        return target + towardShooter * 0.3f;
    }
}

/// <summary>
/// A rotation toward a direction (with world up) made ahead of the turn that may use it: the turn gets
/// it when it turns toward the same direction to the bit, and makes its own otherwise, so the answer
/// is always <see cref="Quat.LookRotation(Vector3, Vector3)"/>'s.
/// </summary>
internal struct FacingAhead
{
    Vector3 _direction;
    Quaternion _rotation;
    bool _made;

    public void Prepare(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        _direction = direction;
        _rotation = Quat.LookRotation(direction, Vec.Up);
        _made = true;
    }

    public readonly Quaternion Toward(Vector3 direction) =>
        // bits, not values: a zero's sign or a NaN's payload may change what the rotation comes out as
        _made && Vec.SameBits(direction, _direction) ? _rotation : Quat.LookRotation(direction, Vec.Up);
}
