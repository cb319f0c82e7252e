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
    /// <summary>The promoted thing's figures (a unit's cost, a level's budget and reward), one fact a line.</summary>
    public string Details = "";
    /// <summary>Where in the game to find it.</summary>
    public string CallToAction = "";

    static int EnemyUnits(Model.ILevel l)
    {
        int n = 0;
        var map = l.EnemyMap;
        if (map != null) foreach (var id in map) if (!string.IsNullOrEmpty(id)) n++;
        return n;
    }

    static string Figures(Model.IAbilities a) =>
        $"{a.manPower} man power  \u00B7  {a.ability1} ability 1  \u00B7  {a.ability2} ability 2";

    /// <summary>
    /// Picks what to promote: a unit kind of the player's catalogue, an open level not yet won (a second
    /// win pays nothing), or the custom mode, each as likely when the catalogues are loaded. The screen
    /// the player is on is not advertised to them. Without the catalogues only the custom mode can be
    /// promoted, which needs no data.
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
                int here = LevelOnScreen();
                levels.AddRange(ResourceManager.Levels.Where(l =>
                    l.LevelNo != here && !PrefManager.IsLevelLocked(l.LevelNo) && !PrefManager.IsLevelCompleted(l.LevelNo)));
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                // the catalogues are being replaced; the custom mode needs none
            }
        }
        // in the custom mode it is promoted only when there is nothing else
        bool custom = !CustomModeOnScreen() || (units.Count == 0 && levels.Count == 0);
        int kinds = (units.Count > 0 ? 1 : 0) + (levels.Count > 0 ? 1 : 0) + (custom ? 1 : 0);
        int roll = random.Next(kinds);
        if (units.Count > 0 && roll-- == 0)
        {
            return ForUnit(units[random.Next(units.Count)]);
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
                Details = "Budget: " + Figures(l.Abilities) + $"\nThe enemy fields {EnemyUnits(l)} units",
                CallToAction = $"Find it in the Campaign: level {l.LevelNo}",
            };
        }
        return new HouseAd
        {
            Kind = HouseAdKind.CustomMode,
            Title = "Custom battle",
            Line = "Lay out both armies and watch red fight blue",
            Details = "Any units on either side, no budget\nUp to 4x4 soldiers a cell",
            CallToAction = "Main menu: Custom Battle",
        };
    }

    /// <summary><paramref name="ad"/> promotes the screen the player is on.</summary>
    public static bool PromotesScreenOn(HouseAd ad) => ad != null && ad.Kind switch
    {
        HouseAdKind.CustomMode => CustomModeOnScreen(),
        HouseAdKind.Level => ad.LevelNo == LevelOnScreen(),
        _ => false,
    };

    static bool CustomModeOnScreen()
    {
        if (SceneManager.GetActiveScene().name == CustomMode.CustomModeScene.NAME) return true;
        var placement = Map.UIManager.Instance;
        return placement && placement.gameObject.activeInHierarchy && placement.GameMode == Game.GameMode.Custom;
    }

    /// <summary>The level whose placement screen is open, 0 for none.</summary>
    static int LevelOnScreen()
    {
        var placement = Map.UIManager.Instance;
        if (!placement || !placement.gameObject.activeInHierarchy || placement.GameMode == Game.GameMode.Custom) return 0;
        return placement.Level?.LevelNo ?? 0;
    }

    /// <summary>An advertisement for one unit kind of the catalogue.</summary>
    public static HouseAd ForUnit(Model.IDefendable u) => new()
    {
        Kind = HouseAdKind.Unit,
        Title = u.name,
        Line = u.locked ? "New recruit: unlock it for your army" : "Lead them on the battlefield",
        Icon = u.icon,
        UnitId = u.id,
        Details = "Costs " + Figures(u) + (u.advance ? "\nIn the picker's Advanced tab" : "\nIn the picker's Basic tab"),
        CallToAction = "Campaign: pick a level and lay it out",
    };
}
