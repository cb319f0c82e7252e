using System.Globalization;
using System.Text;
using System.Text.Json;
using Model;

namespace Authoring;

/// <summary>
/// Level records as readable JSON, in the shape of the shipped catalogue's entries: the enemy map in
/// list form, ten cells to a line so the rows read like the grid, then the design values.
/// </summary>
public static class LevelJson
{
    /// <summary>One level record object, indented by <paramref name="indent"/> spaces.</summary>
    public static string Record(ILevel level, int indent = 0)
    {
        var list = new List<string>();
        ArmyMapForms.WriteRowList(level.EnemyMap, list);
        string pad = new(' ', indent);
        int X = Constants.SIDE_MAP_SIZE.x;
        var sb = new StringBuilder();
        sb.Append(pad).Append("{\n");
        sb.Append(pad).Append("  \"enemyMapList\": [\n");
        for (int k = 0; k < list.Count; k++)
        {
            if (k % X == 0) sb.Append(pad).Append("    ");
            sb.Append(JsonSerializer.Serialize(list[k] ?? ""));
            if (k < list.Count - 1) sb.Append(k % X == X - 1 ? ",\n" : ", ");
        }
        sb.Append('\n').Append(pad).Append("  ],\n");
        sb.Append(pad).Append("  \"_levelNo\": ").Append(Num(level.LevelNo)).Append(",\n");
        sb.Append(pad).Append("  \"_abilities\": ").Append(Triple(level.Abilities)).Append(",\n");
        sb.Append(pad).Append("  \"_abilitiesExtra\": ").Append(Triple(level.AbilitiesExtra)).Append(",\n");
        sb.Append(pad).Append("  \"_rewardCoins\": ").Append(Num(level.RewardCoins)).Append('\n');
        sb.Append(pad).Append('}');
        return sb.ToString();
    }

    /// <summary>A catalogue file: {"_levels": [records]}, readable by <see cref="LevelsScriptable.Parse"/>.</summary>
    public static string Catalogue(IEnumerable<ILevel> levels)
    {
        var sb = new StringBuilder("{\n  \"_levels\": [");
        bool first = true;
        foreach (var level in levels)
        {
            sb.Append(first ? "\n" : ",\n").Append(Record(level, 4));
            first = false;
        }
        sb.Append(first ? "]\n}\n" : "\n  ]\n}\n");
        return sb.ToString();
    }

    static string Triple(IAbilities a) =>
        $"{{\"_ability1\": {Num(a?.ability1 ?? 0)}, \"_ability2\": {Num(a?.ability2 ?? 0)}, \"_manPower\": {Num(a?.manPower ?? 0)}}}";

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
