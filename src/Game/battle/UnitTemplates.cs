namespace Game;

/// <summary>
/// Builds each kind's template object from its tuning: the unit component with every editor-set
/// value, collider, navigation agent, animation controller, model with its two team renderers, pose,
/// and for ranged kinds the projectile template.
/// </summary>
public static class UnitTemplates
{
    /// <summary>The first reason a tuning cannot make a working unit, or null.</summary>
    public static string Validate(UnitTuning t)
    {
        if (!Enum.IsDefined(t.kind)) return $"unknown unit kind {(int)t.kind}";
        if (string.IsNullOrEmpty(t.look) || !UnitLooks.IsKnown(t.look))
            return $"unknown look '{t.look}' (one of {string.Join(", ", UnitLooks.Names)})";
        if (!(t.maxHealth > 0) || !float.IsFinite(t.maxHealth)) return "maxHealth must be above 0";
        float[] finite = { t.damage, t.timeBetweenAttack, t.speed, t.maxAttackDistance, t.randomizeTimeBetweenAttack,
            t.selectionForAttackFactor, t.angularSpeed, t.acceleration, t.projectileFlightTime, t.blastRadius };
        if (Array.Exists(finite, v => !float.IsFinite(v))) return "a tuning value is not a finite number";
        if (t.timeBetweenAttack < 0 || t.speed < 0 || t.maxAttackDistance < 0 || t.randomizeTimeBetweenAttack < 0
            || t.angularSpeed < 0 || t.acceleration < 0)
            return "a tuning value is negative";
        if (!(t.radius > 0) || t.radius > 5) return "radius must be above 0 and at most 5";
        if (t.attackAnimationCount < 1 || t.dieAnimationCount < 1) return "animation counts must be at least 1";
        if (!(t.idleLength > 0) || !(t.attackLength > 0) || !(t.runLength > 0) || !(t.dieLength > 0))
            return "animation lengths must be above 0";
        if ((t.kind == UnitKind.Archer || t.kind == UnitKind.Catapult) && !(t.projectileFlightTime > 0))
            return "a ranged kind needs a projectileFlightTime above 0";
        if (t.kind == UnitKind.Catapult && !(t.blastRadius > 0)) return "a catapult needs a blastRadius above 0";
        foreach (var s in t.specialDamages ?? Array.Empty<AttackDamage>())
        {
            if (string.IsNullOrEmpty(s.defenderDefendableId)) return "a special damage names no kind";
            if (!float.IsFinite(s.damage)) return "a special damage is not a finite number";
        }
        return null;
    }

    /// <summary>The template object of one kind: lives outside scenes, never updates, serves as Instantiate original.</summary>
    public static Defendable Build(string id, UnitTuning t)
    {
        string problem = Validate(t);
        if (problem != null) throw new ArgumentException(problem, nameof(t));

        var root = GameObject.CreateTemplate(id, null);
        Defendable unit = t.kind switch
        {
            UnitKind.Warrior => root.AddComponent<WarriorDefendable>(),
            UnitKind.Cavalry => root.AddComponent<CavalryDefendable>(),
            UnitKind.Archer => root.AddComponent<ArcherDefendable>(),
            _ => root.AddComponent<CatapultDefendable>(),
        };

        bool mounted = t.kind == UnitKind.Cavalry;
        float height = t.kind == UnitKind.Catapult ? 1.6f : mounted ? 2.3f : 1.8f;
        var collider = root.AddComponent<CapsuleCollider>();
        collider.radius = t.radius;
        collider.height = height;
        collider.center = new Vector3(0, height * 0.5f, 0);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = t.radius;
        agent.height = height;
        agent.angularSpeed = t.angularSpeed;
        agent.acceleration = t.acceleration;
        agent.speed = t.speed;

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller(id, t);
        // the attack routine waits for Idle: the controller's states decide when blows fall, so they run on the physics clock
        anim.updateMode = AnimatorUpdateMode.AnimatePhysics;

        var look = UnitLooks.Build(t.look, root, t);
        var pose = root.AddComponent<UnitPose>();
        pose.style = look.style;
        pose.anim = anim;
        pose.model = look.model.transform;
        pose.weapon = look.model.transform.Find("Weapon");
        pose.bow = look.bow;
        pose.legs.AddRange(look.legs);
        pose.wheels.AddRange(look.wheels);

        unit.timeBetweenAttack = t.timeBetweenAttack;
        unit.randomizeTimeBetweenAttack = t.randomizeTimeBetweenAttack;
        unit.maxAttackDistance = t.maxAttackDistance;
        unit.speed = t.speed;
        unit.maxHealth = t.maxHealth;
        unit.agent = agent;
        unit.anim = anim;
        unit.dieAnimationCount = t.dieAnimationCount;
        unit.attackAnimationCount = t.attackAnimationCount;
        unit.selectionForAttackFactor = t.selectionForAttackFactor;
        unit.specialDamages = (AttackDamage[])(t.specialDamages ?? Array.Empty<AttackDamage>()).Clone();
        unit.maxEnemySelectToCheckInRange = t.maxEnemySelectToCheckInRange;
        unit.maxEnemyInRange = t.maxEnemyInRange;
        unit.ConfigureTemplate(t.damage, look.blue, look.red);

        if (unit is RangedDefendable ranged)
        {
            var spawn = GameObject.CreateTemplate("ArrowSpawn", root.transform);
            spawn.transform.localPosition = look.spawn;
            var projectile = t.kind == UnitKind.Catapult
                ? Projectiles.Stone(id + "_stone", t.projectileFlightTime)
                : Projectiles.Arrow(id + "_arrow", t.projectileFlightTime, t.look == "longbowman" ? 1f : 0.8f);
            ranged.ConfigureProjectile(projectile, spawn.transform);
        }
        if (unit is CatapultDefendable catapult) catapult.DestroyRadius = t.blastRadius;
        return unit;
    }

    /// <summary>
    /// Idle and Run loop and follow "Speed"; an attack plays once and returns to Idle; death holds.
    /// The hit of a melee attack lands half an idle length after it starts, so the idle length is
    /// the kind's wind-up.
    /// </summary>
    public static AnimatorController Controller(string name, UnitTuning t)
    {
        var c = new AnimatorController(name + "_controller");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Random", AnimatorControllerParameterType.Float);
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("AttackExtra", AnimatorControllerParameterType.Int);
        c.AddParameter("Die", AnimatorControllerParameterType.Trigger);
        c.AddParameter("DieExtra", AnimatorControllerParameterType.Int);

        var idle = c.AddState("Idle", t.idleLength, loop: true);
        var run = c.AddState("Run", t.runLength, loop: true);
        var attack = c.AddState("Attack", t.attackLength, loop: false);
        var die = c.AddState("Die", t.dieLength, loop: false);
        c.defaultState = idle;

        const float moving = 0.15f;
        // the attack comes first so a trigger fired while the unit still drifts is not lost to Run
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "Attack");
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, moving, "Speed");
        run.AddTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "Attack");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, moving, "Speed");
        attack.AddExitTimeTransition(idle, 1f);
        var toDie = c.AddAnyStateTransition(die);
        toDie.AddCondition(AnimatorConditionMode.If, 0, "Die");
        toDie.canTransitionToSelf = false;
        return c;
    }

    /// <summary>
    /// The catalogue icon, rendered by the backend from a copy of the template's model that keeps
    /// only the renderers now drawn (so the blue look, not both team looks on top of each other),
    /// seen from the front and a little from its right.
    /// </summary>
    public static Sprite Icon(string id, GameObject template)
    {
        var texture = Texture2D.RenderOf(id + "_icon", IconModel(id, template));
        texture.renderViewDirection = new Vector3(-0.55f, -0.4f, -1f);
        return Sprite.Create(texture);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Sprite> RedIcons = new();

    /// <summary>
    /// The icon of <paramref name="unit"/> in a side's colour: the catalogue's own (blue) icon for the
    /// blue side and for none, a red one rendered once per kind from the template's red look for red.
    /// </summary>
    public static Sprite TeamIcon(Model.IDefendable unit, TeamTitle team)
    {
        if (unit == null) return null;
        var template = unit.defendablePrefab ? unit.defendablePrefab.gameObject : null;
        if (team != TeamTitle.Red || template == null) return unit.icon;
        if (RedIcons.TryGetValue(template, out var red)) return red;
        var texture = Texture2D.RenderOf(unit.id + "_icon_red", IconModel(unit.id + "_red", template, TeamTitle.Red));
        texture.renderViewDirection = unit.icon?.texture?.renderViewDirection ?? new Vector3(-0.55f, -0.4f, -1f);
        red = Sprite.Create(texture);
        RedIcons.AddOrUpdate(template, red);
        return red;
    }

    // the team renderers carry the side in their names (see UnitLooks), so a red copy swaps which one is kept
    static bool Keep(MeshRenderer r, TeamTitle team)
    {
        string name = r.gameObject.name;
        if (team == TeamTitle.Red)
        {
            if (name.EndsWith("_red", StringComparison.Ordinal)) return true;
            if (name.EndsWith("_blue", StringComparison.Ordinal)) return false;
        }
        return r.enabled;
    }

    static GameObject IconModel(string id, GameObject template, TeamTitle team = TeamTitle.Blue)
    {
        var root = GameObject.CreateTemplate(id + "_icon_model", null);
        var toRoot = Matrix4x4.Invert(template.transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!Keep(r, team) || r.mesh == null) continue;
            var m = r.transform.localToWorldMatrix * toRoot;
            if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var position)) continue;
            var part = GameObject.CreateTemplate(r.gameObject.name, root.transform);
            part.transform.localPosition = position;
            part.transform.localRotation = rotation;
            part.transform.localScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = r.sharedMaterial;
        }
        return root;
    }
}
