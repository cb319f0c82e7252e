namespace Game;

/// <summary>
/// The story of one battle: each side's survivors over the battle's game seconds (a point at the start,
/// one at every death, one at the end) and, per kind and side, the units fielded and lost and the damage
/// they dealt.
/// </summary>
public sealed class BattleStats
{
    public readonly struct Sample
    {
        public readonly float seconds;
        public readonly int player, enemy;
        public Sample(float seconds, int player, int enemy) { this.seconds = seconds; this.player = player; this.enemy = enemy; }
    }

    public sealed class Kind
    {
        public string Id;
        public string Name;
        public DefendableGroup Group;
        public int Start, Lost;
        public float DamageDealt;
    }

    readonly List<Sample> _samples = new();
    public IReadOnlyList<Sample> Samples => _samples;
    public List<Kind> Kinds { get; } = new();
    public int Seed { get; set; }
    public bool Over { get; private set; }
    public float Seconds => _samples.Count == 0 ? 0f : _samples[^1].seconds;
    public int PlayerStart => _samples.Count == 0 ? 0 : _samples[0].player;
    public int EnemyStart => _samples.Count == 0 ? 0 : _samples[0].enemy;
    /// <summary>The most units either side had at any point: the chart's height.</summary>
    public int Peak => _samples.Count == 0 ? 0 : _samples.Max(s => Math.Max(s.player, s.enemy));

    public void Add(float seconds, int player, int enemy)
    {
        if (Over) return;
        // two deaths in one step are one point
        if (_samples.Count > 0 && _samples[^1].seconds >= seconds)
        {
            _samples[^1] = new Sample(_samples[^1].seconds, player, enemy);
            return;
        }
        _samples.Add(new Sample(seconds, player, enemy));
    }

    /// <summary>The last point and the per-kind counts; later calls change nothing.</summary>
    public void Finish(float seconds, int player, int enemy, IEnumerable<Defendable> units, Func<Defendable, float> damageDealt)
    {
        if (Over) return;
        if (_samples.Count == 0 || _samples[^1].seconds < seconds) _samples.Add(new Sample(seconds, player, enemy));
        else _samples[^1] = new Sample(_samples[^1].seconds, player, enemy);
        Kinds.Clear();
        var byKey = new Dictionary<(string, DefendableGroup), Kind>();
        foreach (var u in units)
        {
            string id = u.Model?.id ?? "";
            if (!byKey.TryGetValue((id, u.Group), out var k))
            {
                k = new Kind { Id = id, Name = string.IsNullOrEmpty(u.Model?.name) ? id : u.Model.name, Group = u.Group };
                byKey.Add((id, u.Group), k);
                Kinds.Add(k);
            }
            k.Start++;
            if (!u.Alive) k.Lost++;
            k.DamageDealt += damageDealt?.Invoke(u) ?? 0f;
        }
        Over = true;
    }
}
