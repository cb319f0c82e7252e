namespace Game;

/// <summary>Builds each kind's template object from its tuning.</summary>
public static class UnitTemplates
{
    /// <summary>The first reason a tuning cannot make a working unit, or null.</summary>
    public static string Validate(UnitTuning t)
    {
        if (!Enum.IsDefined(t.kind)) return $"unknown unit kind {(int)t.kind}";
        if (!(t.maxHealth > 0)) return "maxHealth must be above 0";
        if (!float.IsFinite(t.damage) || !float.IsFinite(t.timeBetweenAttack) || !float.IsFinite(t.speed)
            || !float.IsFinite(t.maxAttackDistance) || !float.IsFinite(t.randomizeTimeBetweenAttack))
            return "a tuning value is not a finite number";
        if (t.timeBetweenAttack < 0 || t.speed < 0 || t.maxAttackDistance < 0 || t.randomizeTimeBetweenAttack < 0)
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
        var root = GameObject.CreateTemplate(id, null);
        Defendable unit = t.kind switch
        {
            UnitKind.Warrior => root.AddComponent<WarriorDefendable>(),
            UnitKind.Cavalry => root.AddComponent<CavalryDefendable>(),
            UnitKind.Archer => root.AddComponent<ArcherDefendable>(),
            UnitKind.Catapult => root.AddComponent<CatapultDefendable>(),
            _ => throw new ArgumentOutOfRangeException(nameof(t), "unknown unit kind"),
        };
        var collider = root.AddComponent<CapsuleCollider>();
        collider.radius = t.radius;
        collider.height = 2f;
        collider.center = new Vector3(0, 1f, 0);
        return unit;
    }

    /// <summary>The catalogue icon: the backend renders the template into it.</summary>
    public static Sprite Icon(string id, GameObject template) => Sprite.Create(Texture2D.RenderOf(id + "_icon", template));
}
