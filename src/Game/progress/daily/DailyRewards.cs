/// <summary>One authored set of daily rewards: one per weekday, in authored order.</summary>
public class DailyRewards : IEnumerable<DailyReward>
{
    public List<DailyReward> _dailyRewards = new();

    public DailyRewards() { }

    public DailyRewards(IEnumerable<DailyReward> rewards) => _dailyRewards = rewards.ToList();

    public IEnumerator<DailyReward> GetEnumerator() => _dailyRewards.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
