namespace Game;

/// <summary>One line that says how a battle ended: the winner, its length and the survivors per side.</summary>
public static class BattleReport
{
    public static string Describe(LevelManager lm, bool won, float gameSeconds)
    {
        var dm = lm.DefendableManager;
        int player = dm.GetActiveDefendables(DefendableGroup.Player).Count();
        int enemy = dm.GetActiveDefendables(DefendableGroup.Enemy).Count();
        string winner = won ? "player (blue)" : "enemy (red)";
        string what = lm.GameMode == GameMode.Level && lm.Level != null ? $"Level {lm.Level.LevelNo}" : "Custom battle";
        return FormattableString.Invariant(
            $"{what}: winner {winner} after {gameSeconds:0.00} game seconds; survivors player {player}, enemy {enemy}; coins rewarded {lm.RewardedCoins}");
    }
}
