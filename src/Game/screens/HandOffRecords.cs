using Model;

/// <summary>What the placement scene starts from. Copied when handed over, army map included.</summary>
public class StartUpMapSelectionData
{
    string[,] _defendableMap;
    public ILevel Level;
    public IAbilities Abilities;
    public TeamTitle TeamTitle;
    public Game.GameMode GameMode;
    public ExitScene<string[,]> ExitScene;

    /// <summary>The army to start from: the one given, else the army last laid out on the level, else none.</summary>
    public string[,] DefendableMap
    {
        get => _defendableMap ?? Level?.LastLoadedMap;
        set => _defendableMap = value;
    }

    public StartUpMapSelectionData Copy()
    {
        var copy = (StartUpMapSelectionData)MemberwiseClone();
        copy._defendableMap = (string[,])_defendableMap?.Clone();
        return copy;
    }
}

/// <summary>What the battle scene starts from. Copied when handed over, both army maps included.</summary>
public class StartUpGameData
{
    public ILevel Level;
    public Game.GameMode GameMode;
    public string[,] EnemyDefendableMap;
    public string[,] PlayerDefendableMap;
    /// <summary>Laid over the placement scene only to look at the armies; no battle is fought.</summary>
    public bool ViewMapOnly;
    public ExitScene ExitScene;

    public StartUpGameData Copy()
    {
        var copy = (StartUpGameData)MemberwiseClone();
        copy.EnemyDefendableMap = (string[,])EnemyDefendableMap?.Clone();
        copy.PlayerDefendableMap = (string[,])PlayerDefendableMap?.Clone();
        return copy;
    }
}
