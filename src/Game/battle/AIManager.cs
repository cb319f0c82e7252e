namespace Game;

/// <summary>
/// A side's opponent selector. An asking unit gets the first opponent already after it; otherwise the
/// opponent with the best score of threat, crowding by the asker's side and distance. Keeps no memory
/// between requests.
/// </summary>
public class AIManager : MonoBehaviour, IAIManager, IInitializable<AIManager.InitParams>
{
    public struct InitParams
    {
        public DefendableGroup DefendableGroup { get; set; }
    }

    // editor-set; these defaults put a world unit of distance on a par with one point of damage
    public float _weightForDistance = 1f;
    public float _weightForDamage = 1f;
    public float _factorToUniteDistance = 1f;
    public float _factorToNormalizeDamage = 0.5f;

    readonly List<IDefendable> _snapshot = new();

    public bool initialized { get; private set; }
    public DefendableGroup Group { get; private set; }

    /// <summary>Set when this selector serves a registry other than the current battle's (tests, tools).</summary>
    public DefendableManager registryOverride;

    /// <summary>The registry of the current battle, looked up at every use.</summary>
    public DefendableManager DefendableManager => registryOverride ? registryOverride : DefendableManager.Current;

    public void Init(InitParams param)
    {
        if (initialized) return;
        Group = param.DefendableGroup;
        initialized = true;
    }

    public IDefendable RequestForOpponent(IDefendable defendable)
    {
        var registry = DefendableManager;
        if (!registry) return null;
        var side = Group.GetOpponent();
        // the same answer as the scan below, from the opponents near the asker: those after it first,
        // then an outward search that stops where no farther opponent could score better
        if (defendable is Defendable asker && ReferenceEquals(asker.RegisteredIn, registry) && registry.SearchGrid(side) is { } grid)
        {
            var after = FirstPursuer(asker, registry, side);
            if (after != null) return after;
            if (grid.TryBest(this, asker.transform.position, _factorToNormalizeDamage * _weightForDamage,
                    _factorToUniteDistance * _weightForDistance, out var best))
                return best;
        }
        return ScanSide(defendable, registry, side);
    }

    /// <summary>The earliest registered listed unit of <paramref name="side"/> whose slot holds the asker.</summary>
    static Defendable FirstPursuer(Defendable asker, DefendableManager registry, DefendableGroup side)
    {
        Defendable first = null;
        for (var p = asker.FirstPursuer; p != null; p = p.NextPursuer)
        {
            if (!p.Listed || !ReferenceEquals(p.RegisteredIn, registry) || p.RegisteredSide != side) continue;
            if (first == null || p.RegistryOrder < first.RegistryOrder) first = p;
        }
        return first;
    }

    /// <summary>The answer from every listed opponent in registry order: the scan the search above stands in for.</summary>
    internal IDefendable ScanSide(IDefendable defendable, DefendableManager registry, DefendableGroup side)
    {
        registry.CopyActiveDefendables(side, _snapshot);

        // retaliation first: the earliest registered opponent already after the asker
        for (int i = 0; i < _snapshot.Count; i++)
            if (IsAfter(_snapshot[i], defendable)) return Take(_snapshot[i]);

        var asker = defendable.transform.position;
        IDefendable best = null;
        float bestScore = float.MinValue; // NaN, -infinity and the lowest float never win
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var opponent = _snapshot[i];
            float score = Score(opponent, asker);
            if (score > bestScore)
            {
                bestScore = score;
                best = opponent;
            }
        }
        return Take(best);
    }

    IDefendable Take(IDefendable chosen)
    {
        _snapshot.Clear();
        return chosen;
    }

    /// <summary>Weighted score of <paramref name="opponent"/> for an asker at <paramref name="askerPosition"/>.</summary>
    public float Score(IDefendable opponent, Vector3 askerPosition)
    {
        float threat = opponent.DamageValue;
        float crowding = Crowding(opponent);
        float distance = Vector3.Distance(askerPosition, opponent.transform.position);
        return Combine(threat, crowding, distance, opponent.SelectionForAttackFactor);
    }

    /// <summary>The score from its terms, the one place the sum is made, so every reader gets the same bits.</summary>
    internal float Combine(float threat, float crowding, float distance, float factor) =>
        (threat - crowding * _factorToNormalizeDamage * _weightForDamage
         - distance * _factorToUniteDistance * _weightForDistance) * factor;

    // both read the overridable target sequence; the kinds of this game hand out a list view, read by index without allocating
    static bool IsAfter(IDefendable opponent, IDefendable asker)
    {
        if (opponent is Defendable { ShownSlot: { } slot }) return ReferenceEquals(slot.Value, asker);
        var targets = opponent.TargetDefendables;
        if (targets == null) return false;
        if (targets is IReadOnlyList<IDefendable> list)
        {
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], asker)) return true;
            return false;
        }
        foreach (var t in targets)
            if (ReferenceEquals(t, asker)) return true;
        return false;
    }

    static float Crowding(IDefendable opponent)
    {
        // the sum over a sequence of at most one unit, added up the same way
        if (opponent is Defendable { ShownSlot: { } slot }) return slot.Value is { } target ? 0f + target.DamageValue : 0f;
        var targets = opponent.TargetDefendables;
        return targets != null ? SumOfDamage(targets) : SumOfDamage(opponent.EnemiesInRange);
    }

    static float SumOfDamage(IEnumerable<IDefendable> units)
    {
        float sum = 0f;
        if (units == null) return sum;
        if (units is IReadOnlyList<IDefendable> list)
        {
            for (int i = 0; i < list.Count; i++) sum += list[i].DamageValue;
            return sum;
        }
        foreach (var u in units) sum += u.DamageValue;
        return sum;
    }
}
