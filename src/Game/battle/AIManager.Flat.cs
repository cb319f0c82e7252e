namespace Game;

/// <summary>
/// The selector's request inside a battle run by a battle controller, with the same answer as the
/// plain one at a fraction of its cost. Retaliation looks only at the units chasing the asker (each
/// unit of this game lists its chasers); the score reads the opposing side from flat arrays of
/// threat, factor and position made once per frame and physics step, for the battle's units hold
/// still between the requests of one step and keep their tuning for the whole battle. A side with a
/// unit of some other make, or with a unit it cannot rate, is asked the plain way.
/// </summary>
public partial class AIManager
{
    /// <summary>Set by the battle controllers once the armies are registered: requests may use the flat search.</summary>
    internal bool searchFlat;

    int _flatFrame = -1, _flatStep = -1;
    DefendableManager _flatRegistry;
    bool _flatUsable;
    Defendable[] _opp = new Defendable[64];
    float[] _threat = new float[64], _factor = new float[64];
    Vector3[] _position = new Vector3[64];
    int _oppCount;

    static readonly HashSet<Type> PlainKinds = new()
    {
        typeof(WarriorDefendable), typeof(CavalryDefendable), typeof(ArcherDefendable), typeof(CatapultDefendable),
        typeof(SimpleDefendable),
    };

    /// <summary>Answers the request when the flat search may; false leaves it to the plain one.</summary>
    bool TryRequestFlat(DefendableManager registry, IDefendable defendable, out IDefendable found)
    {
        found = null;
        if (defendable is not Defendable asker || !PlainKinds.Contains(asker.GetType())) return false;
        if (!PrepareFlat(registry)) return false;

        // retaliation: the earliest registered opponent among those chasing the asker
        Defendable first = null;
        var chasers = asker._chasers;
        for (int i = 0; i < chasers.Count; i++)
        {
            var c = chasers[i];
            if (c.Group != Group.GetOpponent() || !c.Alive || !ReferenceEquals(c.DefendableManager, registry) || c._registryIndex < 0) continue;
            if (!ReferenceEquals(c.ChasedTarget, asker)) continue;
            if (first == null || c._registryIndex < first._registryIndex) first = c;
        }
        if (first != null)
        {
            found = first;
            return true;
        }

        var p = asker.transform.position;
        float bestScore = float.MinValue; // NaN, -infinity and the lowest float never win, as in the plain request
        Defendable best = null;
        var opp = _opp;
        for (int i = 0; i < _oppCount; i++)
        {
            var o = opp[i];
            if (!o.Alive) continue; // fell earlier in this step: no longer listed
            var target = o.ChasedTarget;
            float crowding = target == null ? 0f : target.DamageValue;
            float distance = Vector3.Distance(p, _position[i]);
            // the plain score's own expression, so both round alike
            float score = (_threat[i] - crowding * _factorToNormalizeDamage * _weightForDamage
                           - distance * _factorToUniteDistance * _weightForDistance) * _factor[i];
            if (score > bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        found = best;
        return true;
    }

    /// <summary>The opposing side's flat arrays for this frame and step; false when the side holds a unit the flat search cannot rate.</summary>
    bool PrepareFlat(DefendableManager registry)
    {
        int frame = Time.frameCount, step = Time.fixedFrameCount;
        if (frame == _flatFrame && step == _flatStep && ReferenceEquals(registry, _flatRegistry)) return _flatUsable;
        _flatFrame = frame;
        _flatStep = step;
        _flatRegistry = registry;
        _flatUsable = false;
        _oppCount = 0;
        var listed = registry.Listed;
        var side = Group.GetOpponent();
        for (int i = 0; i < listed.Count; i++)
        {
            var unit = listed[i];
            if (unit is not Defendable d || !PlainKinds.Contains(d.GetType())) return false;
            if (unit.Group != side) continue;
            // listed units are alive; one that is not (never initialised) is left to the plain request
            if (!d.Alive) return false;
            if (_oppCount == _opp.Length) Grow();
            _opp[_oppCount] = d;
            _threat[_oppCount] = d.DamageValue;
            _factor[_oppCount] = d.SelectionForAttackFactor;
            _position[_oppCount] = d.transform.position;
            _oppCount++;
        }
        Array.Clear(_opp, _oppCount, _opp.Length - _oppCount); // holds no fallen unit beyond the count
        _flatUsable = true;
        return true;
    }

    void Grow()
    {
        int n = _opp.Length * 2;
        Array.Resize(ref _opp, n);
        Array.Resize(ref _threat, n);
        Array.Resize(ref _factor, n);
        Array.Resize(ref _position, n);
    }
}
