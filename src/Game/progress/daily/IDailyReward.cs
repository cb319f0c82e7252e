/// <summary>One day's reward as the panels see it.</summary>
public interface IDailyReward
{
    Sprite Icon { get; }
    int Amount { get; }
    int Day { get; }
    bool Locked { get; }
    bool Collected { get; }
}

public enum RewardType
{
    Coins = 0,
    Item = 1,
}
