using System.Globalization;

/// <summary>
/// The daily reward calendar: each week plays one of the authored sets (drawn once per week and
/// kept), a day's reward is collected once, on its own date. Collections only move forward in time:
/// with the clock set back to or before the last collection, nothing up to that date pays again.
/// One instance lives in <see cref="ResourceManager"/>, which calls <see cref="Init"/> first thing.
/// </summary>
[Serializable]
public class DailyRewadManager : IInitializable
{
    public const string SELECTED_KEY_PREFIX = "SelectedDailyRewards";
    public const string LAST_REWARD_TIME_KEY = "LastRewardTime";

    public List<DailyRewards> _dailyRewardses = new();

    public static DailyRewadManager Instance { get; private set; }

    static DailyRewadManager() => Application.engineReset += () => Instance = null;

    public bool initialized { get; private set; }

    public DailyRewadManager() { }

    public DailyRewadManager(IEnumerable<DailyRewards> sets) => _dailyRewardses = sets.ToList();

    /// <summary>The authored sets from the content folder, or a plain week (with a log line) when they cannot be read.</summary>
    public static DailyRewadManager LoadContent()
    {
        try { return new DailyRewadManager(DailyRewardContent.Load()); }
        catch (Model.CatalogueException e)
        {
            Debug.LogError($"Daily rewards: {e.Message}; using a plain week instead.");
            return new DailyRewadManager(DailyRewardContent.Fallback());
        }
    }

    public void Init()
    {
        if (initialized) return;
        Instance = this;
        initialized = true;
    }

    static int Today => RewardClock.Now.ToWeekOfDay();

    static string SelectedKey => SELECTED_KEY_PREFIX + RewardClock.WeekNumber(RewardClock.Now).ToString(CultureInfo.InvariantCulture);

    /// <summary>The set of the current week, drawn and stored the first time the week asks for it.</summary>
    public DailyRewards SelectedDailyRewards
    {
        get
        {
            if (_dailyRewardses.Count == 0) throw new InvalidOperationException("No daily reward sets are loaded.");
            int index = PrefManager.GetInt(SelectedKey, -1);
            if (index < 0 || index >= _dailyRewardses.Count)
            {
                // a stored choice outside the loaded sets is damage (or a shorter file): start the week afresh
                if (index != -1) Debug.LogWarning($"Daily rewards: stored set {index} for this week does not exist; drawing a new one.");
                index = Random.Range(0, _dailyRewardses.Count);
                PrefManager.SetInt(SelectedKey, index);
            }
            return _dailyRewardses[index];
        }
    }

    static DailyRewadManager Live =>
        Instance ?? throw new InvalidOperationException("DailyRewadManager is used before ResourceManager initialised it.");

    public static IEnumerable<IDailyReward> DailyRewards => Live.SelectedDailyRewards.Select(r => (IDailyReward)r);

    static DailyReward? Find(int day)
    {
        foreach (var r in Live.SelectedDailyRewards)
            if (r.Day == day) return r;
        return null;
    }

    public static IDailyReward GetDailyRewardForDay(int day) => Find(day);

    public static IDailyReward TodayDailyReward => GetDailyRewardForDay(Today);

    /// <summary>Yesterday's reward, still locked and not collected, may be released for late collection.</summary>
    public static bool AbleToUnLock(int day)
    {
        var r = Find(day);
        return r is { Locked: true, Collected: false } && Today == day + 1;
    }

    public static bool UnLockDailyReward(int day)
    {
        int sundayZero = (int)RewardClock.Now.DayOfWeek;
        if (sundayZero < day) return false;
        var r = Find(day);
        if (r == null) return false;
        var reward = r.Value;
        reward.Locked = false;
        return true;
    }

    /// <summary>Pays the day's reward once; nothing when it was collected already (or the clock went back).</summary>
    public static void CollectDailyRewad(int day)
    {
        var r = Find(day);
        if (r == null) return;
        var reward = r.Value;
        if (reward.Collected) return;
        ResourceManager.AddCoins(reward.Amount);
        reward.Collected = true;
        PlayerPrefs.SetString(LAST_REWARD_TIME_KEY, RewardClock.Now.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The local instant of the last collection, or none (also when the stored text is damaged).</summary>
    public static DateTime? LastRewardTime
    {
        get
        {
            string text = PlayerPrefs.GetString(LAST_REWARD_TIME_KEY, null);
            if (text == null) return null;
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                return new DateTime(ticks);
            Debug.LogWarning($"Daily rewards: \"{LAST_REWARD_TIME_KEY}\" holds \"{Excerpt(text)}\", not an instant; ignored.");
            return null;
        }
    }

    /// <summary>
    /// True for a date from today up to the last collection's date when the clock now reads no later
    /// than that collection: the clock was set back, and those days count as done.
    /// </summary>
    internal static bool CoveredByLastCollection(DateTime date)
    {
        var last = LastRewardTime;
        if (last == null) return false;
        var today = RewardClock.Now.Date;
        var lastDate = last.Value.Date;
        return today <= lastDate && date.Date >= today && date.Date <= lastDate;
    }

    static string Excerpt(string s) => s.Length <= 32 ? s : s[..32] + "...";
}
