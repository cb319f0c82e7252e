/*
 * Sets up small battles for tests inside a HeadlessHost. Tunings become templates, templates
 * become placed units, and Register passes those units to a DefendableManager. Create the fixture
 * first, then call Spawn, then Register, and then move time with RunUntil or host.Step. Player
 * units ask playerAi for an opponent and enemy units ask enemyAi; each gives back whatever the
 * test put in its answer field, which is null until set.
 */
using System.Numerics;
using Engine;
using Model;

namespace Game.Tests.battle;

/// <summary>An opponent selector that always answers the same unit and counts the questions.</summary>
sealed class FixedAI : IAIManager
{
    public IDefendable answer;
    public int requests;
    public IDefendable RequestForOpponent(IDefendable defendable)
    {
        requests++;
        return answer;
    }
}

/// <summary>Builds units from tunings in code and places them in a headless engine.</summary>
sealed class BattleFixture
{
    public readonly HeadlessHost host;
    public readonly DefendableManager registry;
    public readonly List<Defendable> units = new();
    public readonly FixedAI playerAi = new(), enemyAi = new();

    public BattleFixture(float frameTime = 0.02f, int seed = 1)
    {
        host = new HeadlessHost(frameTime, seed);
        // The host has to exist before this line, so that the registry's object is created in the
        // new engine.
        registry = new GameObject("DefendableManager").AddComponent<DefendableManager>();
    }

    /// <summary>
    /// The random part of the attack interval is zero, so attack times can be predicted. The
    /// default damage is a tenth of the default health.
    /// </summary>
    public static UnitTuning Melee(float damage = 10f, float health = 100f, float reach = 1.5f, float interval = 1f) => new()
    {
        kind = UnitKind.Warrior,
        look = "swordsman",
        damage = damage,
        maxHealth = health,
        maxAttackDistance = reach,
        timeBetweenAttack = interval,
        randomizeTimeBetweenAttack = 0f,
        speed = 4f,
        radius = 0.4f,
        idleLength = 0.4f,
        attackLength = 0.5f,
    };

    public static UnitTuning Archer(float damage = 10f, float reach = 8f, float flyTime = 1f) => new()
    {
        kind = UnitKind.Archer,
        look = "archer",
        damage = damage,
        maxHealth = 50f,
        maxAttackDistance = reach,
        timeBetweenAttack = 1f,
        randomizeTimeBetweenAttack = 0f,
        speed = 3f,
        radius = 0.4f,
        projectileFlightTime = flyTime,
    };

    public static UnitTuning Catapult(float damage = 10f, float blast = 2.5f, float flyTime = 1f) => new()
    {
        kind = UnitKind.Catapult,
        look = "catapult",
        damage = damage,
        maxHealth = 80f,
        maxAttackDistance = 12f,
        timeBetweenAttack = 2f,
        randomizeTimeBetweenAttack = 0f,
        speed = 1f,
        radius = 0.6f,
        projectileFlightTime = flyTime,
        blastRadius = blast,
        maxEnemyInRange = 1,
    };

    /// <summary>A template whose catalogue record carries <paramref name="id"/>.</summary>
    public static Defendable Template(string id, UnitTuning tuning)
    {
        var template = UnitTemplates.Build(id, tuning);
        // The template and its record refer to each other, so the template is built first, passed
        // to the record, and then given the record as its Model.
        template.Model = new Model.Defendable(id, id, null, false, new Abilities(1, 0, 1), false, template, new ProductLockDetails());
        return template;
    }

    /// <summary>A unit made from <paramref name="template"/>, facing +x for the player and -x for the enemy, initialised.</summary>
    public Defendable Spawn(Defendable template, Vector3 position, DefendableGroup group, Vector3? facing = null)
    {
        var forward = facing ?? (group == DefendableGroup.Player ? Vec.Right : Vec.Left);
        // Position and facing are given at creation, so the unit already stands in its place when
        // Init runs.
        var unit = EngineObject.Instantiate(template, position, Quat.LookRotation(forward, Vec.Up));
        unit.TeamTitle = group == DefendableGroup.Player ? TeamTitle.Blue : TeamTitle.Red;
        unit.Init(new Defendable.InitParams { group = group, aiManager = group == DefendableGroup.Player ? playerAi : enemyAi });
        units.Add(unit);
        return unit;
    }

    /// <summary>
    /// Builds a new template on each call; to have several units share one, make it with Template
    /// and use the other overload.
    /// </summary>
    public Defendable Spawn(string id, UnitTuning tuning, Vector3 position, DefendableGroup group, Vector3? facing = null) =>
        Spawn(Template(id, tuning), position, group, facing);

    /// <summary>
    /// ToList takes a snapshot, so units spawned later are not in the registry until Register is
    /// called again.
    /// </summary>
    public void Register() => registry.Init(new DefendableManager.InitParams { Defendables = units.Cast<IDefendable>().ToList() });

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of game time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        float end = Time.time + seconds;
        // The condition is tested before the clock, so one that already holds returns true without
        // a step, and one that turns true on the last frame still counts. With 0 seconds it is
        // asked once and no frame runs; with 1 second at the default frame time, about 50 frames
        // run.
        while (!condition())
        {
            if (Time.time >= end) return false;
            host.Step();
        }
        return true;
    }
}
