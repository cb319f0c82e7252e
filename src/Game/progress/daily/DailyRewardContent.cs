using System.Text.Json;

/// <summary>
/// The authored reward sets in content/daily_rewards.json: {"sets": [{"name", "amounts": [seven coin
/// amounts, Monday to Sunday]}]}. Every set is checked when it is read, so a hand-edited file fails
/// here with the file and the set named.
/// </summary>
public static class DailyRewardContent
{
    public const string FILE = "daily_rewards.json";
    public const int DAYS = 7;
    /// <summary>More than any day could sensibly pay; a larger amount is a typing slip.</summary>
    public const int MAX_AMOUNT = 100_000;

    public static List<DailyRewards> Load() => LoadFile(Path.Combine(Model.LevelsScriptable.ContentFolder, FILE));

    public static List<DailyRewards> LoadFile(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Model.CatalogueException($"{Path.GetFileName(path)}: cannot read the daily rewards ({e.Message})", e);
        }
        return Parse(json, Path.GetFileName(path));
    }

    public static List<DailyRewards> Parse(string json, string sourceName)
    {
        var sets = new List<DailyRewards>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sets", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new Model.CatalogueException($"{sourceName}: the daily rewards need a \"sets\" array");
            int index = 0;
            foreach (var set in list.EnumerateArray())
            {
                string label = $"set #{index}";
                if (set.ValueKind != JsonValueKind.Object || !set.TryGetProperty("amounts", out var amounts)
                    || amounts.ValueKind != JsonValueKind.Array)
                    throw new Model.CatalogueException($"{sourceName}: {label}: needs an \"amounts\" array");
                if (amounts.GetArrayLength() != DAYS)
                    throw new Model.CatalogueException($"{sourceName}: {label}: needs {DAYS} amounts, one per weekday, not {amounts.GetArrayLength()}");
                var rewards = new List<DailyReward>();
                int day = 1;
                foreach (var a in amounts.EnumerateArray())
                {
                    if (a.ValueKind != JsonValueKind.Number || !a.TryGetInt32(out int amount) || amount <= 0 || amount > MAX_AMOUNT)
                        throw new Model.CatalogueException($"{sourceName}: {label}: day {day}: the amount must be a whole number from 1 to {MAX_AMOUNT}");
                    rewards.Add(new DailyReward(day, amount, RewardArt.CoinSprite));
                    day++;
                }
                sets.Add(new DailyRewards(rewards));
                index++;
            }
        }
        catch (JsonException e)
        {
            throw new Model.CatalogueException($"{sourceName}: not a valid daily rewards file ({e.Message})", e);
        }
        if (sets.Count == 0) throw new Model.CatalogueException($"{sourceName}: the daily rewards need at least one set");
        return sets;
    }

    /// <summary>A plain week used when the file cannot be read, so the menu still offers a reward.</summary>
    public static List<DailyRewards> Fallback() => new()
    {
        new DailyRewards(Enumerable.Range(1, DAYS).Select(d => new DailyReward(d, 20 + 10 * d, RewardArt.CoinSprite))),
    };
}
