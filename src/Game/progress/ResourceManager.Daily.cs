public partial class ResourceManager
{
    [SerializeField] internal DailyRewadManager _dailyRewadManager;

    /// <summary>The daily reward calendar of the live instance.</summary>
    public static DailyRewadManager DailyRewardManager => Instance ? Instance._dailyRewadManager : null;

    // the authored sets come from the content folder unless the scene set its own
    DailyRewadManager DailyRewardManagerOrContent => _dailyRewadManager ??= DailyRewadManager.LoadContent();
}
