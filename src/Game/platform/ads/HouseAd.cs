/// <summary>What a house advertisement promotes: one of the game's own unit kinds, a level, or the custom mode.</summary>
public enum HouseAdKind
{
    Unit = 0,
    Level = 1,
    CustomMode = 2,
}

/// <summary>One house advertisement, drawn from the game's own content when a request is filled.</summary>
public sealed class HouseAd
{
    public HouseAdKind Kind;
    public string Title = "";
    public string Line = "";
    /// <summary>The promoted unit's picture (unit advertisements); none otherwise.</summary>
    public Sprite Icon;
    public string UnitId;
    public int LevelNo;

    /// <summary>
    /// Picks what to promote: a unit kind of the player's catalogue, a level of the campaign, or the
    /// custom mode, each as likely when the catalogues are loaded. Without them only the custom mode
    /// can be promoted, which needs no data.
    /// </summary>
    public static HouseAd Pick(System.Random random)
    {
        var units = new List<Model.IDefendable>();
        var levels = new List<Model.ILevel>();
        if (ResourceManager.Initialized)
        {
            try
            {
                units.AddRange(ResourceManager.PlayerDefendables);
                levels.AddRange(ResourceManager.Levels);
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                // the catalogues are being replaced; the custom mode needs none
            }
        }
        int kinds = (units.Count > 0 ? 1 : 0) + (levels.Count > 0 ? 1 : 0) + 1;
        int roll = random.Next(kinds);
        if (units.Count > 0 && roll-- == 0)
        {
            var u = units[random.Next(units.Count)];
            return new HouseAd
            {
                Kind = HouseAdKind.Unit,
                Title = u.name,
                Line = u.locked ? "New recruit: unlock it for your army" : "Lead them on the battlefield",
                Icon = u.icon,
                UnitId = u.id,
            };
        }
        if (levels.Count > 0 && roll-- == 0)
        {
            var l = levels[random.Next(levels.Count)];
            return new HouseAd
            {
                Kind = HouseAdKind.Level,
                Title = "Level " + l.LevelNo,
                Line = l.RewardCoins > 0 ? $"Win it for {l.RewardCoins} coins" : "Can your army win it?",
                LevelNo = l.LevelNo,
            };
        }
        return new HouseAd
        {
            Kind = HouseAdKind.CustomMode,
            Title = "Custom battle",
            Line = "Lay out both armies and watch red fight blue",
        };
    }
}
