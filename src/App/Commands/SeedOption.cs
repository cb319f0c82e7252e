using System.CommandLine;

namespace App.Commands;

/// <summary><c>--seed N</c>: the seed of the battles this run opens; the same armies and seed fight the same battle.</summary>
public static class SeedOption
{
    public static readonly Option<int> Seed = RootOptions.WholeNumber(new Option<int>("--seed")
    {
        HelpName = "N",
        Description = $"seed of the battle's random source (default {Game.BattleSettings.DEFAULT_SEED})",
    });

    public static void AddTo(RootCommand root) => root.Options.Add(Seed);

    /// <summary>Hands the seed to the next battle.</summary>
    public static void Apply(ParseResult r)
    {
        if (r.GetResult(Seed) != null) Game.BattleSettings.Seed = r.GetValue(Seed);
    }
}
